using Hoopclash.Relay.Protocol.Messages;

namespace Hoopclash.Relay;

/// <summary>
/// Coming back after an outage. A room made with a player TTL holds a dropped player's seat that long; reconnecting
/// and rejoining within it gives the same actor, properties and objects back.
/// </summary>
public sealed partial class RelayClient
{
    private string? _rejoinOnWelcome;

    /// <summary>The room this client is in, or was in when its connection ended; null after it left a room itself.</summary>
    public string? LastRoomName { get; private set; }

    /// <summary>Connects again to the server, application and version of the last <see cref="Connect"/>; false when there was none or it is connected.</summary>
    public bool Reconnect()
    {
        if (State != ClientState.Disconnected || _host.Length == 0) return false;
        Connect(_host, _port, _appId, _version);
        return true;
    }

    /// <summary>
    /// <see cref="Reconnect"/>, then <see cref="RejoinRoom"/> the room of <see cref="LastRoomName"/> as soon as the
    /// server has welcomed this client (<see cref="ConnectedToMaster"/> is raised as usual, <see cref="JoinedRoom"/>
    /// or <see cref="JoinRoomFailed"/> follows). False when there is no room to go back to or no connection to redo.
    /// </summary>
    public bool ReconnectAndRejoin()
    {
        if (LastRoomName == null || State != ClientState.Disconnected) return false;
        var room = LastRoomName;
        if (!Reconnect()) return false;
        _rejoinOnWelcome = room;
        return true;
    }

    /// <summary>
    /// Takes back the seat <paramref name="name"/> holds for this player (same actor number) after its connection was
    /// lost. Never a new seat: when the seat has expired or the room holds none, <see cref="JoinRoomFailed"/> is raised.
    /// </summary>
    public void RejoinRoom(string name)
    {
        RequireReady(nameof(RejoinRoom));
        State = ClientState.Joining;
        Enqueue(new MsgRejoinRoom(name), Delivery.Reliable);
    }

    /// <summary>After the welcome: the rejoin a <see cref="ReconnectAndRejoin"/> asked for.</summary>
    private void RejoinIfAsked()
    {
        var room = _rejoinOnWelcome;
        _rejoinOnWelcome = null;
        if (room != null) RejoinRoom(room);
    }
}
