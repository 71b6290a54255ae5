namespace Hoopclash;

/// <summary>
/// A player in a room (or the local player before there is one). The relay adapter keeps one
/// instance per player, so two references to the same player are the same object.
/// </summary>
public abstract class RelayPlayer
{
    public abstract int ActorNumber { get; }
    public abstract string NickName { get; }
    public abstract string UserId { get; }
    public abstract bool IsLocal { get; }
    public virtual bool IsBot => false;
    public abstract IReadOnlyDictionary<string, object?> CustomProperties { get; }
    public abstract bool IsMasterClient { get; }

    /// <summary>
    /// Merges properties (null removes a key). Sent to the server for real players; a bot keeps its own.
    /// With <paramref name="expected"/>, the server applies them only when those values are current.
    /// </summary>
    public abstract void SetCustomProperties(IDictionary<string, object?> properties, IDictionary<string, object?>? expected = null);

    /// <summary>A player that exists only on this client (the computer opponent): actor −1, never sent to the server.</summary>
    public static RelayPlayer CreateBot(string nickName, IDictionary<string, object?>? properties = null) =>
        new BotPlayer(nickName, properties);

    public override string ToString() => $"#{ActorNumber} '{NickName}'";

    private sealed class BotPlayer : RelayPlayer
    {
        private readonly Dictionary<string, object?> _properties = new(StringComparer.Ordinal);

        public BotPlayer(string nickName, IDictionary<string, object?>? properties)
        {
            NickName = nickName;
            if (properties != null) SetCustomProperties(properties);
        }

        public override int ActorNumber => -1;
        public override string NickName { get; }
        public override string UserId => "";
        public override bool IsLocal => false;
        public override bool IsBot => true;
        public override IReadOnlyDictionary<string, object?> CustomProperties => _properties;
        public override bool IsMasterClient => false;

        public override void SetCustomProperties(IDictionary<string, object?> properties, IDictionary<string, object?>? expected = null)
        {
            foreach (var kv in properties)
            {
                if (kv.Value == null) _properties.Remove(kv.Key);
                else _properties[kv.Key] = kv.Value;
            }
        }
    }
}
