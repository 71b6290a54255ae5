namespace Hoopclash;

/// <summary>
/// The static bus through which match parts announce phases to each other. Every event starts
/// with one shared no-op handler, so raising or unregistering never meets a missing entry.
/// Main thread only.
/// </summary>
public static class GameEvents
{
    private static readonly GameEventHandler NoOp = static (_, _) => { };
    private static readonly Dictionary<Game_Events, GameEventHandler> Handlers = CreateMap();

    private static Dictionary<Game_Events, GameEventHandler> CreateMap()
    {
        var map = new Dictionary<Game_Events, GameEventHandler>();
        foreach (var e in Enum.GetValues<Game_Events>()) map[e] = NoOp;
        return map;
    }

    public static void Register(Game_Events e, GameEventHandler handler)
    {
        Handlers[e] = (GameEventHandler)Delegate.Combine(Handlers[e], handler);
    }

    /// <summary>Removes the last equal registration (same target and method); unknown handlers change nothing.</summary>
    public static void Unregister(Game_Events e, GameEventHandler handler)
    {
        // Delegate.Remove drops the last matching invocation entry; the initial no-op is never equal to a subscriber's.
        Handlers[e] = (GameEventHandler?)Delegate.Remove(Handlers[e], handler) ?? NoOp;
    }

    /// <summary>Calls every handler in registration order, synchronously. A raise keeps the list it started with.</summary>
    public static void Raise(Game_Events e, object? args)
    {
        Handlers[e](null, args);
    }

    /// <summary>Drops every registration.</summary>
    public static void Dispose()
    {
        foreach (var e in Enum.GetValues<Game_Events>()) Handlers[e] = NoOp;
    }
}
