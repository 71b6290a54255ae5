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
}
