using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The relay reaches of dressing: publishing the local player's choices as player properties,
/// reading the properties of the player after the local one, and telling remote characters when
/// another player's published choices change. Offline all of it does nothing.
/// Tests and tools may replace the first two.
/// </summary>
public static class CosmeticRelay
{
    public static Action<IReadOnlyDictionary<string, object>>? SetLocalPlayerPropertiesOverride;
    public static Func<IReadOnlyDictionary<string, object>?>? NextPlayerPropertiesOverride;

    private static IRelay? relay;

    /// <summary>The relay of this run (installed with the services); none offline.</summary>
    public static IRelay? Relay
    {
        get => relay;
        set
        {
            if (ReferenceEquals(relay, value)) return;
            if (relay != null)
            {
                relay.PlayerPropertiesChanged -= OnPlayerProperties;
                relay.ConnectedToMaster -= OnConnected;
            }
            relay = value;
            if (relay != null)
            {
                relay.PlayerPropertiesChanged += OnPlayerProperties;
                relay.ConnectedToMaster += OnConnected;
            }
        }
    }

    /// <summary>
    /// Another player's cosmetic properties changed: its actor number and all of its current
    /// properties (not only the changed keys), so a character can dress from them as they stand.
    /// </summary>
    public static event Action<int, IReadOnlyDictionary<string, object>>? ChoicesChanged;

    /// <summary>Merges keys into the local relay player's custom properties.</summary>
    public static void SetLocalPlayerProperties(IReadOnlyDictionary<string, object> properties)
    {
        if (SetLocalPlayerPropertiesOverride != null) { SetLocalPlayerPropertiesOverride(properties); return; }
        if (Relay == null) return;
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (k, v) in properties) map[k] = v;
        Relay.SetLocalPlayerProperties(map);
    }

    /// <summary>
    /// The local player's stored choices of the six dressed categories (a missing or unknown one gives
    /// the category's default), in publishing order.
    /// </summary>
    public static Dictionary<string, object> StoredChoices()
    {
        var catalogue = Cosmetics.Ensure();
        var ids = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var key in PlayerCosmetic.PublishedKeys) ids[key] = catalogue.KnownOrDefault(key, PlayerPrefs.GetString(key, ""));
        return ids;
    }

    /// <summary>
    /// Publishes the stored choices (and the accessory, when one was picked) as the local player's
    /// properties. Done at sign-in, before any room: the relay carries them to every room the player
    /// joins, so the opponent's copy of the avatar is dressed right when it is created.
    /// </summary>
    public static Dictionary<string, object> PublishStoredChoices()
    {
        var ids = StoredChoices();
        var published = new Dictionary<string, object>(ids, StringComparer.Ordinal);
        var accessory = PlayerPrefs.GetString(PlayerCosmetic.tagAccessory, "");
        if (accessory.Length > 0) published[PlayerCosmetic.tagAccessory] = accessory;
        SetLocalPlayerProperties(published);
        Log.Info(PublishedLine + Describe(ids));
        return ids;
    }

    // The relay client carries choices set at any moment of opening the connection to the server; publishing
    // the stored ones once more when it is open is a harmless repeat of the same values, kept as a safety net.
    private static void OnConnected() => PublishStoredChoices();

    public const string PublishedLine = "CosmeticRelay published ";

    /// <summary>"skin=... top=... bottom=... shoes=... ball=... bandana=..." of a set of choices.</summary>
    public static string Describe(IReadOnlyDictionary<string, object> ids) =>
        string.Join(" ", PlayerCosmetic.PublishedKeys.Select(k => k + "=" + (ids.TryGetValue(k, out var v) ? v : "")));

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

    /// <summary>Raises <see cref="ChoicesChanged"/> as a relay would (the relay's handler, and tests' fakes).</summary>
    public static void OnPlayerProperties(RelayPlayer player, IReadOnlyDictionary<string, object?> changed)
    {
        if (player.IsLocal || !changed.Keys.Any(IsCosmeticKey)) return;
        ChoicesChanged?.Invoke(player.ActorNumber, Strip(player.CustomProperties)!);
    }

    private static bool IsCosmeticKey(string key) => Array.IndexOf(PlayerCosmetic.PublishedKeys, key) >= 0;
}
