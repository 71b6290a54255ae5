using Hoopclash.Relay.Protocol.Messages;

namespace Hoopclash.Relay;

/// <summary>Lobby, room and property operations; their answers arrive through the events.</summary>
public sealed partial class RelayClient
{
    private void RequireReady(string what)
    {
        if (!IsConnected) throw new InvalidOperationException($"{what} needs a connection to the relay.");
    }

    public void JoinLobby()
    {
        RequireReady(nameof(JoinLobby));
        State = ClientState.JoiningLobby;
        Enqueue(new MsgJoinLobby(), Delivery.Reliable);
    }

    public void LeaveLobby()
    {
        if (!IsConnected) return;
        Enqueue(new MsgLeaveLobby(), Delivery.Reliable);
    }

    /// <summary>Creates a room; a null or empty name lets the server choose a unique one.</summary>
    public void CreateRoom(string? name, RoomOptions? options = null)
    {
        RequireReady(nameof(CreateRoom));
        State = ClientState.Joining;
        Enqueue(new MsgCreateRoom(name ?? "", RoomSettings.From(options ?? new RoomOptions())), Delivery.Reliable);
    }

    /// <summary>Joins a room by name, hidden rooms included.</summary>
    public void JoinRoom(string name)
    {
        RequireReady(nameof(JoinRoom));
        State = ClientState.Joining;
        Enqueue(new MsgJoinRoom(name), Delivery.Reliable);
    }

    /// <summary>Joins an open, visible room whose properties hold all <paramref name="expectedProperties"/>; failure raises <see cref="JoinRandomFailed"/>.</summary>
    public void JoinRandomRoom(IDictionary<string, object?>? expectedProperties = null, int expectedMaxPlayers = 0)
    {
        RequireReady(nameof(JoinRandomRoom));
        State = ClientState.Joining;
        Enqueue(new MsgJoinRandom(Protocol.RawValue.Map(expectedProperties), (byte)Math.Clamp(expectedMaxPlayers, 0, 255)), Delivery.Reliable);
    }

    /// <summary>
    /// Joins an open, visible room with a free seat whose properties hold all <paramref name="expectedProperties"/>
    /// and whose size is <paramref name="maxPlayers"/> (0: any), or creates one with <paramref name="options"/>, the
    /// expected properties and that size, in one step on the server: two players searching at the same moment end
    /// in the same room. <see cref="CreatedRoom"/> (then <see cref="JoinedRoom"/>) tells that this client made it;
    /// <see cref="JoinedRoom"/> alone that it joined. A refusal raises <see cref="CreateRoomFailed"/>.
    /// </summary>
    public void JoinOrCreateRandomRoom(IDictionary<string, object?>? expectedProperties, int maxPlayers, RoomOptions? options = null)
    {
        RequireReady(nameof(JoinOrCreateRandomRoom));
        State = ClientState.Joining;
        Enqueue(new MsgJoinOrCreateRandom(Protocol.RawValue.Map(expectedProperties), (byte)Math.Clamp(maxPlayers, 0, 255),
            RoomSettings.From(options ?? new RoomOptions())), Delivery.Reliable);
    }

    public void LeaveRoom()
    {
        if (CurrentRoom == null) return;
        State = ClientState.Leaving;
        Enqueue(new MsgLeaveRoom(), Delivery.Reliable);
    }

    internal void SetRoomProperties(IDictionary<string, object?> properties, IDictionary<string, object?>? expected)
    {
        if (CurrentRoom == null) throw new InvalidOperationException("Not in a room.");
        Enqueue(new MsgSetRoomProperties(Protocol.RawValue.Map(properties), Protocol.RawValue.Map(expected)), Delivery.Reliable);
    }

    internal void SetPlayerProperties(RelayPlayer player, IDictionary<string, object?> properties, IDictionary<string, object?>? expected)
    {
        if (player.IsLocal && (expected == null || expected.Count == 0))
            player.Apply(new Dictionary<string, object?>(properties)); // the local view is current at once; the server echo repeats it
        var message = new MsgSetPlayerProperties(player.IsLocal ? 0 : player.ActorNumber, Protocol.RawValue.Map(properties), Protocol.RawValue.Map(expected));
        if (HoldForWelcome(message)) return;
        if (!IsConnected) return; // sent with the hello when the client connects
        Enqueue(message, Delivery.Reliable);
    }

    internal void SetRoomFlags(bool? open, bool? visible)
    {
        if (CurrentRoom == null) throw new InvalidOperationException("Not in a room.");
        Enqueue(new MsgSetRoomFlags((byte)((open.HasValue ? 1 : 0) | (visible.HasValue ? 2 : 0)), open ?? false, visible ?? false), Delivery.Reliable);
    }
}
