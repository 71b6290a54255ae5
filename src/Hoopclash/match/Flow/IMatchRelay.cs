using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>Who receives a raised match event.</summary>
public enum MatchReceivers : byte
{
    Others = 0,
    MasterClient = 1,
}

/// <summary>
/// What the match parts need from the relay room they play in. Kept this narrow so the flow,
/// clocks, authority and placement read like the protocol they speak; <see cref="RelayMatchRoom"/>
/// implements it over the game's relay.
/// </summary>
public interface IMatchRelay
{
    bool IsConnected { get; }
    bool InRoom { get; }
    bool IsMasterClient { get; }

    /// <summary>Relay server time in seconds, shared by every client of the room.</summary>
    double ServerTime { get; }

    /// <summary>The relay room's name (the match ticket is bound to it); null out of a room.</summary>
    string? RoomName { get; }

    /// <summary>The local player's user id (compared with a leaving player's).</summary>
    string? LocalUserId { get; }

    bool TryGetRoomProperty(string key, out object? value);

    /// <summary>Merges the given keys into the room properties (no expected values).</summary>
    void SetRoomProperties(IReadOnlyDictionary<string, object?> properties);

    void RaiseEvent(byte code, object?[] content, MatchReceivers receivers, bool reliable);

    /// <summary>Sends the outgoing queue now.</summary>
    void SendOutgoingNow();

    /// <summary>Runs the named remote procedure on the avatar's (or room object's) view on the target's clients.</summary>
    void Call(Component networked, string procedure, RpcTarget target, params object?[] args);

    /// <summary>A call with one argument (a score, a pose): sent without an argument array or a box where the relay can.</summary>
    void Call<T>(Component networked, string procedure, RpcTarget target, T arg) => Call(networked, procedure, target, new object?[] { arg });

    /// <summary>Gives a locally made networked object (the computer opponent's avatar) its view id in this room.</summary>
    void AssignViewId(NetworkView view, int viewId);

    /// <summary>Networked creation of a template owned by this client; every client of the room builds it.</summary>
    GameObject Instantiate(string template, Vector3 position, Quaternion rotation);

    /// <summary>Networked creation of a room object (kept by the room, controlled by the master).</summary>
    GameObject InstantiateRoomObject(string template, Vector3 position, Quaternion rotation);

    /// <summary>Networked destroy of an object created through this relay.</summary>
    void Destroy(GameObject networked);

    void LeaveRoom();
    void Disconnect();

    /// <summary>A raised event arrived: code, content, the sender's server time at sending, and whether the sender is the room's master.</summary>
    event Action<byte, object?[], double, bool>? EventReceived;

    /// <summary>Room properties changed; the argument holds the changed keys and their values.</summary>
    event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesChanged;

    /// <summary>This client took its seat back after a lost connection, or the other player came back to theirs.</summary>
    event Action? SeatRetaken;

    /// <summary>Another player left the room; the argument is its user id.</summary>
    event Action<string?>? PlayerLeftRoom;
}
