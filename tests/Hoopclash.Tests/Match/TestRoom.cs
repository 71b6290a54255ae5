/*
 * Implements IMatchRelay in memory, with no network or delay: each call takes effect before it
 * returns. Property writes from either side land in the same dictionary and are announced through
 * RoomPropertiesChanged, while events the client raises are only recorded in Sent. Tests play the
 * opponent through the Peer methods, which fire the relay's events directly.
 */
using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash.Tests.Match;

/// <summary>A protocol-level room for one client: records what the client sends and plays back what a peer would.</summary>
internal sealed class TestRoom : IMatchRelay
{
    public readonly Dictionary<string, object?> Properties = new();
    public readonly List<(byte code, object?[] content, MatchReceivers to)> Sent = new();
    public bool IsConnected { get; set; } = true;
    public bool InRoom { get; set; } = true;
    public bool IsMasterClient { get; set; } = true;
    /// <summary>
    /// While null, server time follows the engine's clock and so moves with the host's steps; a
    /// value here freezes it.
    /// </summary>
    public double? FixedServerTime;
    public double ServerTime => FixedServerTime ?? Time.timeAsDouble;
    public string? LocalUserId => "me";
    public string? RoomName => InRoom ? "test-room" : null;
    public event Action<byte, object?[], double, bool>? EventReceived;
    public event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesChanged;
    public event Action<string?>? PlayerLeftRoom;
    public event Action? SeatRetaken;
    public void SeatComesBack() => SeatRetaken?.Invoke();

    /// <summary>
    /// A key written with a null value still counts as present: the result is true and value is
    /// null.
    /// </summary>
    public bool TryGetRoomProperty(string key, out object? value)
    {
        var ok = Properties.TryGetValue(key, out var v);
        value = v;
        return ok;
    }

    public void SetRoomProperties(IReadOnlyDictionary<string, object?> properties)
    {
        // All values are stored before the one notification, so a handler that reads the room sees
        // the complete write. The writer is notified of its own writes too.
        foreach (var kv in properties) Properties[kv.Key] = kv.Value;
        RoomPropertiesChanged?.Invoke(properties);
    }

    /// <summary>A property write by the other client.</summary>
    public void PeerSets(Dictionary<string, object?> properties) => SetRoomProperties(properties);

    /// <summary>An event from the other client, which is the master exactly when this one is not (unless told otherwise).</summary>
    public void PeerRaises(byte code, object?[] content, double sentTime, bool? fromMaster = null) =>
        EventReceived?.Invoke(code, content, sentTime, fromMaster ?? !IsMasterClient);

    /// <summary>
    /// Only raises the event; the properties, InRoom and IsMasterClient stay as they were.
    /// </summary>
    public void PeerLeaves(string userId) => PlayerLeftRoom?.Invoke(userId);

    public void RaiseEvent(byte code, object?[] content, MatchReceivers receivers, bool reliable) => Sent.Add((code, content, receivers));
    public void SendOutgoingNow() { }
    /// <summary>Remote procedures called, as "procedure team".</summary>
    public readonly List<string> Calls = new();

    public void Call(Component networked, string procedure, RpcTarget target, params object?[] args)
    {
        // Only calls on an HCPlayer are recorded and run, at once and on this client, whatever the
        // target. Recording comes first, so a call made from inside the procedure is listed after
        // it.
        if (networked is HCPlayer p) Calls.Add(procedure + " " + p.team);
        if (networked is HCPlayer player) MatchViews.RunLocally(player, procedure, args);
    }
    public void AssignViewId(NetworkView view, int viewId) => view.SetViewId(viewId);
    /// <summary>
    /// Gives a bare object named after the template; position and rotation are ignored.
    /// </summary>
    public GameObject Instantiate(string template, Vector3 position, Quaternion rotation) => new(template);
    public GameObject InstantiateRoomObject(string template, Vector3 position, Quaternion rotation) => new(template);
    public void Destroy(GameObject networked) => GameObject.Destroy(networked);
    public void LeaveRoom() => InRoom = false;
    public void Disconnect() { InRoom = false; IsConnected = false; }
}
