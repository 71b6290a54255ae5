using System.Collections.Concurrent;

namespace Hoopclash.Engine;

/// <summary>
/// Hands work from background threads (network answers) to the frame thread. Posted actions run
/// at the start of the next frame, in the order they were posted.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private int _frameThreadId = Environment.CurrentManagedThreadId;

    public bool IsFrameThread => Environment.CurrentManagedThreadId == _frameThreadId;
    public int Pending => _queue.Count;

    public void Post(Action action) => _queue.Enqueue(action);

    /// <summary>Runs now when already on the frame thread, otherwise posts.</summary>
    public void Run(Action action)
    {
        if (IsFrameThread) action(); else _queue.Enqueue(action);
    }

    internal void BindToCurrentThread() => _frameThreadId = Environment.CurrentManagedThreadId;

    internal void Drain()
    {
        // Only what was queued before this frame started; work posted while draining waits a frame.
        var n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { Log.Error($"MainThreadDispatcher action threw: {e}"); }
        }
    }
}
