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

    private readonly ManualResetEventSlim _posted = new(false);

    public void Post(Action action)
    {
        _queue.Enqueue(action);
        _posted.Set();
    }

    /// <summary>Runs now when already on the frame thread, otherwise posts.</summary>
    public void Run(Action action)
    {
        if (IsFrameThread) action(); else Post(action);
    }

    /// <summary>
    /// Waits up to <paramref name="timeout"/> for work to be posted (a frame loop with nothing to draw rests here
    /// instead of sleeping, so a network answer is handled at once, not at the next tick); true when there is some.
    /// </summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        if (!_queue.IsEmpty) return true;
        var posted = _posted.Wait(timeout);
        _posted.Reset();
        // Posted between the wait and the reset: still in the queue, drained by the frame that follows.
        return posted || !_queue.IsEmpty;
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
