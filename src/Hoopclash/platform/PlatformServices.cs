namespace Hoopclash;

/// <summary>
/// The services this run talks to. The desktop start-up (or a test) installs them before any
/// scene runs; game code reaches them only through these interfaces.
/// </summary>
public static class PlatformServices
{
    private static IGameBackend? backend;

    public static IGameBackend Backend
    {
        get => backend ?? throw new InvalidOperationException("No game backend is configured for this run.");
        set => backend = value;
    }

    public static bool HasBackend => backend != null;

    /// <summary>Called when data the player relies on is unknown (the launcher's fatal-error overlay listens).</summary>
    public static Action<string> FatalError { get; set; } = text => Engine.Log.Error("Fatal error: " + text);

    /// <summary>Shows a loading indication; returns the action that hides it.</summary>
    public static Func<Action> Loading { get; set; } = () => () => { };

    internal static void ResetForTests()
    {
        backend = null;
        FatalError = text => Engine.Log.Error("Fatal error: " + text);
        Loading = () => () => { };
    }
}
