
namespace Hoopclash;

/// <summary>
/// The two relay reaches of dressing: publishing the local player's choices as player properties,
/// and reading the properties of the player after the local one. Offline both do nothing.
/// Tests and tools may replace either.
/// </summary>
public static class CosmeticRelay
{
    public static Action<IReadOnlyDictionary<string, object>>? SetLocalPlayerPropertiesOverride;
    public static Func<IReadOnlyDictionary<string, object>?>? NextPlayerPropertiesOverride;

    /// <summary>The relay of this run (installed with the services); none offline.</summary>
    public static IRelay? Relay { get; set; }

    /// <summary>Merges keys into the local relay player's custom properties.</summary>
    public static void SetLocalPlayerProperties(IReadOnlyDictionary<string, object> properties)
    {
        if (SetLocalPlayerPropertiesOverride != null) { SetLocalPlayerPropertiesOverride(properties); return; }
        if (Relay == null) return;
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (k, v) in properties) map[k] = v;
        Relay.SetLocalPlayerProperties(map);
    }

    /// <summary>The custom properties of the next player after the local one in the room, or null when there is none.</summary>
    public static IReadOnlyDictionary<string, object>? NextPlayerProperties()
    {
        if (NextPlayerPropertiesOverride != null) return NextPlayerPropertiesOverride();
        return Strip(Relay?.GetNextPlayer()?.CustomProperties);
    }

    /// <summary>The non-null entries of a relay property map.</summary>
    public static IReadOnlyDictionary<string, object>? Strip(IReadOnlyDictionary<string, object?>? source)
    {
        if (source == null) return null;
        var map = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (k, v) in source) if (v != null) map[k] = v;
        return map;
    }
}
