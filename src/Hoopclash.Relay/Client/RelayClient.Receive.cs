using System.Numerics;
using Hoopclash.Relay.Protocol;

namespace Hoopclash.Relay;

public sealed partial class RelayClient
{
    private readonly Dictionary<int, uint> _lastStateSequence = new();

    private void Handle(in Inbound item)
    {
        switch (item.Kind)
        {
            case InboundKind.Connected:
                if (State != ClientState.Connecting || _transport == null) return;
                Begin(ClientOp.Hello);
                _out.WriteString(_appId);
                _out.WriteString(_version);
                _out.WriteString(LocalPlayer.NickName);
                _out.WriteString(LocalPlayer.UserId);
                _out.WriteStringMap(LocalPlayer.Properties);
                _transport.Send(_out.WrittenSpan, Delivery.Reliable);
                _transport.Flush();
                return;
            case InboundKind.Disconnected:
                OnTransportClosed(item);
                return;
        }
        try
        {
            Receive(item.Buffer.AsMemory(0, item.Length), item.ArrivalTicks);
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
        if (item.Length > 0)
        {
            var r = new ValueReader(item.Buffer.AsSpan(0, item.Length));
            try
            {
                var code = (DisconnectCode)r.ReadByte();
                message = r.ReadString();
                cause = code switch
                {
                    DisconnectCode.Refused => DisconnectCause.Refused,
                    DisconnectCode.ServerShutdown => DisconnectCause.ServerClosed,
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

    private RelayPlayer? Player(int actor) =>
        actor == LocalPlayer.ActorNumber ? LocalPlayer : CurrentRoom?.GetPlayer(actor);

    private void Receive(ReadOnlyMemory<byte> memory, long arrivalTicks)
    {
        var r = new ValueReader(memory.Span);
        var op = (ServerOp)r.ReadByte();
        switch (op)
        {
            case ServerOp.Welcome:
                _clock.Seed(r.ReadDouble(), arrivalTicks);
                State = ClientState.ConnectedToMaster;
                _nextPingTicks = 0;
                ConnectedToMaster?.Invoke();
                break;
            case ServerOp.Pong:
            {
                var sent = r.ReadDouble();
                _clock.AddSample(sent, r.ReadDouble(), arrivalTicks);
                break;
            }
            case ServerOp.JoinedLobby:
                State = ClientState.JoinedLobby;
                JoinedLobby?.Invoke();
                break;
            case ServerOp.LeftLobby:
                if (State == ClientState.JoinedLobby) State = ClientState.ConnectedToMaster;
                LeftLobby?.Invoke();
                break;
            case ServerOp.RoomList:
            {
                var n = r.ReadCount();
                var list = new List<RoomInfo>(n);
                for (int i = 0; i < n; i++)
                    list.Add(new RoomInfo(r.ReadString(), r.ReadByte(), r.ReadByte(), r.ReadBool(), r.ReadBool(), r.ReadStringMap()));
                RoomList = list;
                RoomListUpdated?.Invoke(list);
                break;
            }
            case ServerOp.JoinedRoom: OnJoinedRoom(ref r); break;
            case ServerOp.OperationFailed: OnOperationFailed(ref r); break;
            case ServerOp.LeftRoom:
                if (CurrentRoom == null) break;
                ClearRoom();
                State = ClientState.ConnectedToMaster;
                LeftRoom?.Invoke();
                break;
            case ServerOp.PlayerJoined:
            {
                var p = ReadPlayer(ref r);
                if (CurrentRoom == null) break;
                CurrentRoom.PlayerMap[p.ActorNumber] = p;
                PlayerEntered?.Invoke(p);
                break;
            }
            case ServerOp.PlayerLeft:
            {
                var actor = r.ReadInt32();
                if (CurrentRoom == null || !CurrentRoom.PlayerMap.Remove(actor, out var p)) break;
                PlayerLeft?.Invoke(p);
                break;
            }
            case ServerOp.MasterChanged:
            {
                var actor = r.ReadInt32();
                if (CurrentRoom == null) break;
                CurrentRoom.MasterClientId = actor;
                if (Player(actor) is { } m) MasterClientSwitched?.Invoke(m);
                break;
            }
            case ServerOp.RoomPropertiesChanged:
            {
                r.ReadInt32();
                var changes = r.ReadStringMap();
                if (CurrentRoom == null) break;
                foreach (var kv in changes) { if (kv.Value == null) CurrentRoom.Properties.Remove(kv.Key); else CurrentRoom.Properties[kv.Key] = kv.Value; }
                RoomPropertiesChanged?.Invoke(changes);
                break;
            }
            case ServerOp.PlayerPropertiesChanged:
            {
                r.ReadInt32();
                var target = Player(r.ReadInt32());
                var changes = r.ReadStringMap();
                if (target == null) break;
                target.Apply(changes);
                PlayerPropertiesChanged?.Invoke(target, changes);
                break;
            }
            case ServerOp.RoomFlagsChanged:
                if (CurrentRoom == null) break;
                CurrentRoom.OpenFlag = r.ReadBool();
                CurrentRoom.VisibleFlag = r.ReadBool();
                RoomFlagsChanged?.Invoke();
                break;
            case ServerOp.NicknameChanged:
            {
                var p = Player(r.ReadInt32());
                var nick = r.ReadString();
                if (p != null) p.NickName = nick;
                break;
            }
            case ServerOp.Event:
            {
                var code = r.ReadByte();
                var sender = r.ReadInt32();
                var time = r.ReadDouble();
                var content = AsArray(r.ReadValue());
                EventReceived?.Invoke(new RelayEvent(code, content, new MessageInfo(Player(sender), sender, time, 0)));
                break;
            }
            case ServerOp.Rpc:
            {
                var sender = r.ReadInt32();
                var time = r.ReadDouble();
                var viewId = r.ReadInt32();
                var method = r.ReadString();
                var args = AsArray(r.ReadValue());
                RpcReceived?.Invoke(new RpcCall(viewId, method, args, new MessageInfo(Player(sender), sender, time, viewId)));
                break;
            }
            case ServerOp.Instantiate:
            {
                var sender = r.ReadInt32();
                var time = r.ReadDouble();
                var viewId = r.ReadInt32();
                var template = r.ReadString();
                var pos = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                var rot = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                var group = r.ReadByte();
                var data = r.ReadValue() as object?[];
                _knownViews.Add(viewId);
                InstantiateReceived?.Invoke(new InstantiateRequest(viewId, template, pos, rot, group, data,
                    new MessageInfo(Player(sender), sender, time, viewId)));
                break;
            }
            case ServerOp.Destroy:
            {
                var sender = r.ReadInt32();
                var viewId = r.ReadInt32();
                _knownViews.Remove(viewId);
                _lastStateSequence.Remove(viewId);
                DestroyReceived?.Invoke(viewId, new MessageInfo(Player(sender), sender, ServerTime, viewId));
                break;
            }
            case ServerOp.State:
            {
                var sender = r.ReadInt32();
                var time = r.ReadDouble();
                var viewId = r.ReadInt32();
                var seq = r.ReadUInt32();
                if (!_streams.TryGetValue(viewId, out var handler)) break;
                // Unreliable and unordered on the wire: anything not newer than the last applied is dropped.
                if (_lastStateSequence.TryGetValue(viewId, out var last) && seq <= last) { DroppedStates++; break; }
                _lastStateSequence[viewId] = seq;
                _readStream.BeginRead(memory[r.Position..], new MessageInfo(Player(sender), sender, time, viewId));
                handler(_readStream);
                break;
            }
        }
    }

    /// <summary>State messages dropped because they were older than one already applied.</summary>
    public long DroppedStates { get; private set; }

    private static object?[] AsArray(object? v) => v as object?[] ?? (v == null ? [] : [v]);

    private RelayPlayer ReadPlayer(ref ValueReader r)
    {
        var actor = r.ReadInt32();
        var p = new RelayPlayer(this, actor, r.ReadString(), r.ReadString(), isLocal: false);
        p.Apply(r.ReadStringMap());
        return p;
    }

    private void OnJoinedRoom(ref ValueReader r)
    {
        var created = r.ReadBool();
        var room = new RelayRoom(this, r.ReadString());
        var actor = r.ReadInt32();
        room.MasterClientId = r.ReadInt32();
        room.MaxPlayers = r.ReadByte();
        var flags = (RoomFlags)r.ReadByte();
        room.OpenFlag = flags.HasFlag(RoomFlags.Open);
        room.VisibleFlag = flags.HasFlag(RoomFlags.Visible);
        room.CleanupCacheOnLeave = flags.HasFlag(RoomFlags.CleanupCacheOnLeave);
        foreach (var kv in r.ReadStringMap()) room.Properties[kv.Key] = kv.Value;
        var keys = new string[r.ReadCount()];
        for (int i = 0; i < keys.Length; i++) keys[i] = r.ReadString();
        room.LobbyKeys = keys;
        var n = r.ReadCount();
        LocalPlayer.ActorNumber = actor;
        for (int i = 0; i < n; i++)
        {
            var p = ReadPlayer(ref r);
            if (p.ActorNumber == actor)
            {
                LocalPlayer.Properties.Clear();
                LocalPlayer.Apply(p.CustomProperties);
                room.PlayerMap[actor] = LocalPlayer;
            }
            else room.PlayerMap[p.ActorNumber] = p;
        }
        CurrentRoom = room;
        State = ClientState.Joined;
        _nextViewIndex = 1;
        _nextSerializeTicks = 0;
        if (created) CreatedRoom?.Invoke();
        JoinedRoom?.Invoke();
    }

    private void OnOperationFailed(ref ValueReader r)
    {
        var op = (ClientOp)r.ReadByte();
        var code = (RelayErrorCode)r.ReadInt16();
        var message = r.ReadString();
        if (State == ClientState.Joining && op is ClientOp.CreateRoom or ClientOp.JoinRoom or ClientOp.JoinRandom)
            State = ClientState.ConnectedToMaster;
        OperationFailed?.Invoke(new OperationFailure(op.ToString(), code, message));
        switch (op)
        {
            case ClientOp.CreateRoom: CreateRoomFailed?.Invoke(code, message); break;
            case ClientOp.JoinRoom: JoinRoomFailed?.Invoke(code, message); break;
            case ClientOp.JoinRandom: JoinRandomFailed?.Invoke(code, message); break;
        }
    }

    private void ClearRoom()
    {
        CurrentRoom = null;
        _knownViews.Clear();
        _lastStateSequence.Clear();
        LocalPlayer.ActorNumber = 0;
    }
}
