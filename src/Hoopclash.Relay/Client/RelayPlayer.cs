namespace Hoopclash.Relay;

/// <summary>A player in a room (or the local player before there is one).</summary>
public sealed class RelayPlayer
{
    private readonly RelayClient? _client;

    internal RelayPlayer(RelayClient? client, int actorNumber, string nickName, string userId, bool isLocal)
    {
        _client = client;
        ActorNumber = actorNumber;
        NickName = nickName;
        UserId = userId;
        IsLocal = isLocal;
    }

    /// <summary>A player that exists only on this client (the computer opponent): actor −1, never sent to the server.</summary>
    public static RelayPlayer CreateBot(string nickName, IDictionary<string, object?>? properties = null)
    {
        var p = new RelayPlayer(null, -1, nickName, "", isLocal: false) { IsBot = true };
        if (properties != null) foreach (var kv in properties) p.Properties[kv.Key] = kv.Value;
        return p;
    }

    public int ActorNumber { get; internal set; }
    public string NickName { get; internal set; }
    public string UserId { get; internal set; }
    public bool IsLocal { get; }
    public bool IsBot { get; private init; }
    internal Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);
    public IReadOnlyDictionary<string, object?> CustomProperties => Properties;

    public bool IsMasterClient => _client?.CurrentRoom is { } room && room.MasterClientId == ActorNumber && ActorNumber > 0;

    /// <summary>
    /// Merges properties (null removes a key). Sent to the server for real players; a bot's are kept here.
    /// With <paramref name="expected"/>, the server applies them only when those values are current.
    /// </summary>
    public void SetCustomProperties(IDictionary<string, object?> properties, IDictionary<string, object?>? expected = null)
    {
        if (_client == null || IsBot)
        {
            foreach (var kv in properties) { if (kv.Value == null) Properties.Remove(kv.Key); else Properties[kv.Key] = kv.Value; }
            return;
        }
        _client.SetPlayerProperties(this, properties, expected);
    }

    internal void Apply(IReadOnlyDictionary<string, object?> changes)
    {
        foreach (var kv in changes) { if (kv.Value == null) Properties.Remove(kv.Key); else Properties[kv.Key] = kv.Value; }
    }

    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}
