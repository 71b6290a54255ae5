using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

/// <summary>
/// Names what the process allocates while switched on, by type and thread: the runtime's allocation
/// tick, read in this process, which fires about every 100 KB allocated with the type of the object
/// that crossed the mark. A sample, so the bench's <c>--alloc-types</c> run plays many frames for it.
/// </summary>
internal sealed class AllocationTypes : EventListener
{
    private const long GcKeyword = 0x1;
    private const int AllocationTickEvent = 10;

    private readonly ConcurrentDictionary<(string Type, bool Frame), (long Ticks, long Bytes)> _seen = new();
    private readonly long _frameOsThread = OsThread();
    private DateTime _from = DateTime.MaxValue, _to = DateTime.MaxValue;

    private static long OsThread()
    {
        try { return long.Parse(File.ReadAllText("/proc/thread-self/stat").Split(' ')[0]); }
        catch (IOException) { return -1; }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)GcKeyword);
    }

    public void Start() { _seen.Clear(); _from = DateTime.UtcNow; }

    /// <summary>Ends the window; the runtime hands its events over in batches, so this waits for the last.</summary>
    public void Stop()
    {
        _to = DateTime.UtcNow;
        Thread.Sleep(3000);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventId != AllocationTickEvent || e.Payload == null) return;
        var at = e.TimeStamp.ToUniversalTime();
        if (at < _from || at > _to) return;
        var bytes = Convert.ToInt64(e.Payload[e.PayloadNames!.IndexOf("AllocationAmount64")]);
        var name = e.Payload[e.PayloadNames!.IndexOf("TypeName")] as string ?? "?";
        _seen.AddOrUpdate((name, e.OSThreadId == _frameOsThread), (1, bytes), (_, v) => (v.Ticks + 1, v.Bytes + bytes));
    }

    public void Print(int frames)
    {
        Console.WriteLine($"   {"bytes/frame",11} {"ticks",6}  thread  type");
        foreach (var (k, v) in _seen.OrderByDescending(kv => kv.Value.Bytes).Take(30))
            Console.WriteLine($"   {(double)v.Bytes / frames,11:F2} {v.Ticks,6}  {(k.Frame ? "frame" : "other"),-6}  {k.Type}");
    }
}
