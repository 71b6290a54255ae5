/*
 * Adapts IRelay and NetworkViews to the narrow IMatchRelay contract. The constructor subscribes to
 * the relay and re-raises its events in the match's own shape, working out two facts on the way:
 * whether a sender is the master, and whether a join is a return to a seat. Outgoing work splits
 * in two: properties and raised events go through Relay and need a room, while object creation and
 * destruction go through Views. Remote calls go through the NetworkView found on the component.
 */
using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The match's view of the game relay (<see cref="IRelay"/>). Out of a room it behaves like an
/// offline master: the clock is game time and calls run on this client only.
/// </summary>
public sealed class RelayMatchRoom : IMatchRelay
{
    public RelayMatchRoom(IRelay relay, NetworkViews views)
    {
        Relay = relay;
        Views = views;
        // The sender is compared with the room's master at the moment the event is delivered, not
        // when it was sent. Without a current room the flag is false.
        relay.EventReceived += e => EventReceived?.Invoke(e.Code, e.Content, e.Info.SentServerTime,
            relay.CurrentRoom is { } room && e.Info.SenderActor == room.MasterClientId);
        relay.RoomPropertiesChanged += changed => RoomPropertiesChanged?.Invoke(changed);
        relay.PlayerLeft += p => PlayerLeftRoom?.Invoke(p.UserId);
        // In a closed match room a player entering again is one coming back to a held seat.
        relay.PlayerEntered += _ => { if (relay.CurrentRoom is { IsOpen: false }) SeatRetaken?.Invoke(); };
        // Joining "A" for the first time only stores the name; joining "A" again raises
        // SeatRetaken, while joining "B" next stores "B" silently. The comparison must come before
        // the assignment, or every named join would look like a return.
        relay.JoinedRoom += () =>
        {
            var name = relay.CurrentRoom?.Name;
            if (name != null && name == lastRoom) SeatRetaken?.Invoke();
            lastRoom = name;
        };
    }

    public IRelay Relay { get; }
    public NetworkViews Views { get; }

    public bool IsConnected => Relay.IsConnected;
    public bool InRoom => Relay.InRoom;
    public bool IsMasterClient => !Relay.InRoom || Relay.IsMasterClient;
    /// <summary>
    /// Depends on the connection, not the room: a client that is connected but in no room already
    /// reads relay time, although IsMasterClient still treats it as master.
    /// </summary>
    public double ServerTime => Relay.IsConnected ? Relay.ServerTime : Time.timeAsDouble;
    public string? LocalUserId => Relay.UserId;
    public string? RoomName => Relay.CurrentRoom?.Name;

    public event Action<byte, object?[], double, bool>? EventReceived;
    public event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesChanged;
    public event Action<string?>? PlayerLeftRoom;
    public event Action? SeatRetaken;
    /// <summary>
    /// Kept after leaving a room, which is what lets the next join be recognised as a return.
    /// </summary>
    private string? lastRoom;

    public bool TryGetRoomProperty(string key, out object? value)
    {
        value = null;
        var room = Relay.CurrentRoom;
        // A key stored with a null value counts as absent, so a true result guarantees a non-null
        // value.
        return room != null && room.CustomProperties.TryGetValue(key, out value) && value != null;
    }

    public void SetRoomProperties(IReadOnlyDictionary<string, object?> properties)
    {
        if (!Relay.InRoom)
        {
            Log.Warning("RelayMatchRoom.cs not in a room, properties dropped method id : SetRoomProperties");
            return;
        }
        // Hands over a fresh dictionary, so keys the caller adds or removes later do not affect
        // the one passed on.
        Relay.SetRoomProperties(new Dictionary<string, object?>(properties));
    }

    public void RaiseEvent(byte code, object?[] content, MatchReceivers receivers, bool reliable)
    {
        // Out of a room the event is dropped without a log entry, unlike properties above.
        if (!Relay.InRoom) return;
        Relay.RaiseEvent(code, content, receivers == MatchReceivers.MasterClient ? ReceiverGroup.MasterClient : ReceiverGroup.Others, reliable);
    }

    public void SendOutgoingNow() => Relay.SendOutgoingCommands();

    public void Call(Component networked, string procedure, RpcTarget target, params object?[] args)
    {
        // In a room the relay runs it here at once and sends it on; out of one it runs here only.
        ViewOf(networked)?.RPC(procedure, target, args);
    }

    /// <summary>
    /// Replaces the interface's default version, which would wrap the argument in an object array.
    /// </summary>
    public void Call<T>(Component networked, string procedure, RpcTarget target, T arg) => ViewOf(networked)?.RPC(procedure, target, arg);

    /// <summary>
    /// Returns null after logging when the component has no view; both Call overloads then skip the
    /// procedure instead of throwing.
    /// </summary>
    private static NetworkView? ViewOf(Component networked)
    {
        var view = networked.GetComponent<NetworkView>();
        if (view == null) Log.Error($"RelayMatchRoom.cs {networked.GameObject.Name} has no network view method id : Call");
        return view;
    }

    public void AssignViewId(NetworkView view, int viewId) => view.SetViewId(viewId, Views);

    public GameObject Instantiate(string template, Vector3 position, Quaternion rotation) => Views.Instantiate(template, position, rotation);

    public GameObject InstantiateRoomObject(string template, Vector3 position, Quaternion rotation) =>
        Views.InstantiateRoomObject(template, position, rotation);

    public void Destroy(GameObject networked) => Views.Destroy(networked);

    public void LeaveRoom() => Relay.LeaveRoom();

    public void Disconnect() => Relay.Disconnect();
}
