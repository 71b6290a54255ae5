/*
 * Turns queued transport reports into client state and events. Service hands each inbox item to
 * Handle, which answers a new connection with the hello, passes a close to Closed with its cause,
 * and gives data to Receive, where the first byte picks the handler. Handlers run on the thread
 * that calls Service and change state before raising events, so callbacks see the new state.
 */
using Hoopclash.Relay.Protocol;
using Hoopclash.Relay.Protocol.Messages;

namespace Hoopclash.Relay;

/// <summary>The connection's own messages, and the dispatch of every server message to its handler.</summary>
public sealed partial class RelayClient
{
    private void Handle(in Inbound item)
    {
        // Drops what an earlier connection still reports; Service releases the item's buffer in
        // its finally block, so returning early is fine.
        if (!IsCurrent(item)) return;
        switch (item.Kind)
        {
            case InboundKind.Connected:
                if (State != ClientState.Connecting || _transport == null) return;
                _helloSent = true;
                SendNow(new MsgHello(_appId, _version, AuthTicket ?? "", LocalPlayer.NickName, LocalPlayer.UserId, RawValue.Map(LocalPlayer.Properties)),
                    Delivery.Reliable);
                return;
            case InboundKind.Disconnected:
                OnTransportClosed(item);
                return;
        }
        try
        {
            // Rented arrays can be longer than asked for, so Length bounds the message. The buffer
            // goes back to the pool after Handle, so no handler may keep a slice of it.
            Receive(item.Buffer.AsMemory(0, item.Length), item);
        }
        catch (RelayCodecException)
        {
            // A message this client cannot read (another peer's garbage forwarded as content) is skipped.
        }
    }

    private void OnTransportClosed(in Inbound item)
    {
        DisconnectCause cause;
        string? message = null;
        // A payload is the server's own notice and outranks the transport's reason; an unreadable
        // one counts as ServerClosed with no message. Without a payload the reason decides:
        // Timeout stays Timeout, an unlisted reason becomes ServerClosed.
        if (item.Length > 0)
        {
            try
            {
                var notice = DisconnectNotice.Read(item.Buffer.AsSpan(0, item.Length));
                message = notice.Reason;
                cause = notice.Code switch
                {
                    DisconnectCode.Refused => DisconnectCause.Refused,
                    DisconnectCode.ServerShutdown => DisconnectCause.ServerClosed,
                    DisconnectCode.AuthenticationFailed => DisconnectCause.AuthenticationFailed,
                    DisconnectCode.Replaced => DisconnectCause.ReplacedByNewConnection,
                    _ => DisconnectCause.DroppedByServer,
                };
            }
            catch (RelayCodecException) { cause = DisconnectCause.ServerClosed; }
        }
        else cause = item.Reason switch
        {
            TransportCloseReason.Timeout => DisconnectCause.Timeout,
            TransportCloseReason.ConnectFailed => DisconnectCause.ConnectFailed,
            TransportCloseReason.Local => DisconnectCause.ClientCall,
            _ => DisconnectCause.ServerClosed,
        };
        Closed(cause, message);
    }

    private void Receive(ReadOnlyMemory<byte> m, in Inbound item)
    {
        // The reader is passed on by ref, so each message's Read continues after the op byte. An
        // op without a case is ignored.
        var r = new ValueReader(m.Span);
        switch ((ServerOp)r.ReadByte())
        {
            case ServerOp.Welcome: OnWelcome(MsgWelcome.Read(m, ref r), item); break;
            case ServerOp.Pong: OnPong(MsgPong.Read(m, ref r), item); break;
            case ServerOp.JoinedLobby:
                State = ClientState.JoinedLobby;
                JoinedLobby?.Invoke();
                break;
            case ServerOp.LeftLobby:
                // Steps back only from the lobby itself: if JoinRoom has set Joining before this
                // answer arrives, Joining stays.
                if (State == ClientState.JoinedLobby) State = ClientState.ConnectedToMaster;
                LeftLobby?.Invoke();
                break;
            case ServerOp.RoomList: OnRoomList(MsgRoomList.Read(m, ref r)); break;
            case ServerOp.PlayersByRoomKey: OnPlayersByRoomKey(MsgPlayersByRoomKey.Read(m, ref r)); break;
            case ServerOp.JoinedRoom: OnJoinedRoom(MsgJoinedRoom.Read(m, ref r)); break;
            case ServerOp.OperationFailed: OnOperationFailed(MsgOperationFailed.Read(m, ref r)); break;
            case ServerOp.LeftRoom: OnLeftRoom(); break;
            case ServerOp.PlayerJoined: OnPlayerJoined(MsgPlayerJoined.Read(m, ref r)); break;
            case ServerOp.PlayerLeft: OnPlayerLeft(MsgPlayerLeft.Read(m, ref r)); break;
            case ServerOp.MasterChanged: OnMasterChanged(MsgMasterChanged.Read(m, ref r)); break;
            case ServerOp.RoomPropertiesChanged: OnRoomPropertiesChanged(MsgRoomPropertiesChanged.Read(m, ref r)); break;
            case ServerOp.PlayerPropertiesChanged: OnPlayerPropertiesChanged(MsgPlayerPropertiesChanged.Read(m, ref r)); break;
            case ServerOp.RoomFlagsChanged: OnRoomFlagsChanged(MsgRoomFlagsChanged.Read(m, ref r)); break;
            case ServerOp.NicknameChanged: OnNicknameChanged(MsgNicknameChanged.Read(m, ref r)); break;
            case ServerOp.Event: OnEvent(MsgEvent.Read(m, ref r)); break;
            case ServerOp.Rpc: OnRpc(MsgRpcForward.Read(m, ref r)); break;
            case ServerOp.Instantiate: OnInstantiate(MsgInstantiateForward.Read(m, ref r)); break;
            case ServerOp.Destroy: OnDestroy(MsgDestroyForward.Read(m, ref r)); break;
            case ServerOp.State: OnState(MsgStateForward.Read(m, ref r)); break;
        }
    }

    private void OnWelcome(in MsgWelcome m, in Inbound item)
    {
        // Uses the arrival time stamped in OnReceived, so waiting in the inbox does not skew the
        // clock.
        _clock.Seed(m.ServerTime, item.ArrivalLocal);
        // The server's word on who this is: a verifying server replaces what the client claimed.
        LocalPlayer.UserId = m.UserId;
        // The second copy lets OnOperationFailed restore this name when a change is refused.
        LocalPlayer.NickName = _serverNickName = m.NickName;
        IsAuthenticated = m.Authenticated;
        // Must precede the steps below: RejoinRoom throws unless IsConnected, and changes made by
        // handlers are now queued instead of held. ReleaseHeld also reads the name and
        // IsAuthenticated set above.
        State = ClientState.ConnectedToMaster;
        _nextPingAt = double.NegativeInfinity;
        ReleaseHeld();
        RejoinIfAsked();
        ConnectedToMaster?.Invoke();
    }

    private void OnOperationFailed(in MsgOperationFailed m)
    {
        // Done before the events, so a handler may start another join at once without its Joining
        // being overwritten. A refused SetNickname leaves State alone.
        if (State == ClientState.Joining && m.Operation is ClientOp.CreateRoom or ClientOp.JoinRoom or ClientOp.JoinRandom or ClientOp.JoinOrCreateRandom or ClientOp.RejoinRoom)
            State = ClientState.ConnectedToMaster;
        if (m.Operation == ClientOp.SetNickname && m.Code == RelayErrorCode.NotAllowed) LocalPlayer.NickName = _serverNickName;
        OperationFailed?.Invoke(new OperationFailure(m.Operation.ToString(), m.Code, m.Message));
        // Room operations get an event of their own besides OperationFailed; JoinOrCreateRandom
        // counts as a create, RejoinRoom as a join.
        switch (m.Operation)
        {
            case ClientOp.CreateRoom or ClientOp.JoinOrCreateRandom: CreateRoomFailed?.Invoke(m.Code, m.Message); break;
            case ClientOp.JoinRoom or ClientOp.RejoinRoom: JoinRoomFailed?.Invoke(m.Code, m.Message); break;
            case ClientOp.JoinRandom: JoinRandomFailed?.Invoke(m.Code, m.Message); break;
        }
    }
}
