using Hoopclash.Engine;

namespace Hoopclash.Platform;

/// <summary>Hands an answer to the running engine host's frame thread; without a host (tools, tests) it runs at once.</summary>
internal static class FrameThread
{
    public static void Post(Action action)
    {
        var host = GameHost.Current;
        if (host != null) host.Dispatcher.Post(action);
        else action();
    }

    /// <summary>Runs a call off the frame thread and hands its result, or its failure's message, to the frame thread; nothing once <paramref name="stop"/> is cancelled.</summary>
    public static void Run<T>(Func<Task<T>> call, CancellationToken stop, Action<T> ok, Action<string> failed)
    {
        _ = Task.Run(call).ContinueWith(t =>
        {
            if (stop.IsCancellationRequested) return;
            if (t.IsCompletedSuccessfully) Post(() => ok(t.Result));
            else Post(() => failed(t.Exception?.InnerException?.Message ?? "cancelled"));
        }, TaskScheduler.Default);
    }
}
