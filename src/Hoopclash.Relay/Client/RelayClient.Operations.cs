using System.Numerics;
using Hoopclash.Relay.Protocol;

namespace Hoopclash.Relay;

public sealed partial class RelayClient
{
    private readonly Dictionary<int, StreamHandler> _streams = new();
    private readonly HashSet<int> _knownViews = new();
    private readonly StateStream _writeStream = new(), _readStream = new();
    private readonly Dictionary<int, uint> _sentSequence = new();
    private int _nextViewIndex = 1;

    private void RequireReady(string what)
    {
        if (!IsConnected) throw new InvalidOperationException($"{what} needs a connection to the relay.");
    }

    public void JoinLobby()
    {
        RequireReady(nameof(JoinLobby));
        State = ClientState.JoiningLobby;
        Begin(ClientOp.JoinLobby);
        Enqueue(Delivery.Reliable);
    }

    public void LeaveLobby()
    {
        if (!IsConnected) return;
        Begin(ClientOp.LeaveLobby);
        Enqueue(Delivery.Reliable);
    }

    /// <summary>Creates a room; a null or empty name lets the server choose a unique one.</summary>
    public void CreateRoom(string? name, RoomOptions? options = null)
    {
        RequireReady(nameof(CreateRoom));
        options ??= new RoomOptions();
        State = ClientState.Joining;
        Begin(ClientOp.CreateRoom);
        _out.WriteString(name ?? "");
        _out.WriteByte((byte)Math.Clamp(options.MaxPlayers, 0, 255));
        _out.WriteByte((byte)((options.IsVisible ? RoomFlags.Visible : 0) | (options.IsOpen ? RoomFlags.Open : 0)
            | (options.CleanupCacheOnLeave ? RoomFlags.CleanupCacheOnLeave : 0)));
        _out.WriteStringMap(options.CustomRoomProperties);
        var keys = options.CustomRoomPropertiesForLobby ?? [];
        _out.WriteVarUInt((uint)keys.Length);
        foreach (var k in keys) _out.WriteString(k);
        _out.WriteInt32(options.PlayerTtl);
        _out.WriteInt32(options.EmptyRoomTtl);
        Enqueue(Delivery.Reliable);
    }

    /// <summary>Joins a room by name, hidden rooms included.</summary>
    public void JoinRoom(string name)
    {
        RequireReady(nameof(JoinRoom));
        State = ClientState.Joining;
        Begin(ClientOp.JoinRoom);
        _out.WriteString(name);
        Enqueue(Delivery.Reliable);
    }

    /// <summary>Joins an open, visible room whose properties hold all <paramref name="expectedProperties"/>; failure raises <see cref="JoinRandomFailed"/>.</summary>
    public void JoinRandomRoom(IDictionary<string, object?>? expectedProperties = null, int expectedMaxPlayers = 0)
    {
        RequireReady(nameof(JoinRandomRoom));
        State = ClientState.Joining;
        Begin(ClientOp.JoinRandom);
        _out.WriteStringMap(expectedProperties);
        _out.WriteByte((byte)Math.Clamp(expectedMaxPlayers, 0, 255));
        Enqueue(Delivery.Reliable);
    }

    public void LeaveRoom()
    {
        if (CurrentRoom == null) return;
        State = ClientState.Leaving;
        Begin(ClientOp.LeaveRoom);
        Enqueue(Delivery.Reliable);
    }

    internal void SetRoomProperties(IDictionary<string, object?> properties, IDictionary<string, object?>? expected)
    {
        if (CurrentRoom == null) throw new InvalidOperationException("Not in a room.");
        Begin(ClientOp.SetRoomProperties);
        _out.WriteStringMap(properties);
        _out.WriteStringMap(expected);
        Enqueue(Delivery.Reliable);
    }

    internal void SetPlayerProperties(RelayPlayer player, IDictionary<string, object?> properties, IDictionary<string, object?>? expected)
    {
        if (player.IsLocal && (expected == null || expected.Count == 0))
            player.Apply(new Dictionary<string, object?>(properties)); // the local view is current at once; the server echo repeats it
        if (!IsConnected) return; // sent with the hello when the client connects
        Begin(ClientOp.SetPlayerProperties);
        _out.WriteInt32(player.IsLocal ? 0 : player.ActorNumber);
        _out.WriteStringMap(properties);
        _out.WriteStringMap(expected);
        Enqueue(Delivery.Reliable);
    }

    internal void SetRoomFlags(bool? open, bool? visible)
    {
        if (CurrentRoom == null) throw new InvalidOperationException("Not in a room.");
        Begin(ClientOp.SetRoomFlags);
        _out.WriteByte((byte)((open.HasValue ? 1 : 0) | (visible.HasValue ? 2 : 0)));
        _out.WriteBool(open ?? false);
        _out.WriteBool(visible ?? false);
        Enqueue(Delivery.Reliable);
    }

    /// <summary>Raises an event in the room. With <see cref="ReceiverGroup.All"/> the sender receives it too (from the server).</summary>
    public void RaiseEvent(byte code, object?[]? content, ReceiverGroup receivers = ReceiverGroup.Others, bool reliable = true)
    {
        if (CurrentRoom == null) throw new InvalidOperationException("Not in a room.");
        Begin(ClientOp.RaiseEvent);
        _out.WriteByte(code);
        _out.WriteByte((byte)receivers);
        _out.WriteBool(reliable);
        _out.WriteValue(content ?? []);
        Enqueue(reliable ? Delivery.Reliable : Delivery.Unreliable);
    }

    /// <summary>
    /// Calls <paramref name="method"/> on a view. For All and the buffered targets (and for the master target
    /// when this client is the master) it runs here at once; the server delivers it to everyone else.
    /// </summary>
    public void Rpc(int viewId, string method, RpcTarget target, params object?[] args)
    {
        var local = target is RpcTarget.All or RpcTarget.AllBuffered || (target == RpcTarget.MasterClient && IsMasterClient);
        if (CurrentRoom != null && !(target == RpcTarget.MasterClient && IsMasterClient))
        {
            Begin(ClientOp.Rpc);
            _out.WriteInt32(viewId);
            _out.WriteString(method);
            _out.WriteByte((byte)target);
            _out.WriteValue(args);
            Enqueue(Delivery.Reliable);
        }
        if (local || CurrentRoom == null && target != RpcTarget.Others && target != RpcTarget.OthersBuffered)
            RpcReceived?.Invoke(new RpcCall(viewId, method, args, new MessageInfo(LocalPlayer, LocalPlayer.ActorNumber, ServerTime, viewId)));
    }

    /// <summary>A free view id: in this actor's range, or in the room's range for room objects.</summary>
    public int AllocateViewId(bool roomObject)
    {
        if (roomObject)
        {
            for (int id = 1; id < ViewIds.PerActor; id++) if (_knownViews.Add(id)) return id;
            throw new InvalidOperationException("The room has no free view ids.");
        }
        var actor = Math.Max(0, LocalPlayer.ActorNumber);
        for (int i = 0; i < ViewIds.PerActor - 1; i++)
        {
            var id = actor * ViewIds.PerActor + _nextViewIndex;
            _nextViewIndex = _nextViewIndex % (ViewIds.PerActor - 1) + 1;
            if (_knownViews.Add(id)) return id;
        }
        throw new InvalidOperationException("This player has no free view ids.");
    }

    /// <summary>Announces an object made from <paramref name="template"/> under <paramref name="viewId"/>; others build it, late joiners too.</summary>
    public void Instantiate(int viewId, string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
    {
        if (CurrentRoom == null) throw new InvalidOperationException("Not in a room.");
        _knownViews.Add(viewId);
        Begin(ClientOp.Instantiate);
        _out.WriteInt32(viewId);
        _out.WriteString(template);
        _out.WriteSingle(position.X); _out.WriteSingle(position.Y); _out.WriteSingle(position.Z);
        _out.WriteSingle(rotation.X); _out.WriteSingle(rotation.Y); _out.WriteSingle(rotation.Z); _out.WriteSingle(rotation.W);
        _out.WriteByte(group);
        _out.WriteValue(data);
        Enqueue(Delivery.Reliable);
    }

    public void Destroy(int viewId)
    {
        _knownViews.Remove(viewId);
        UnregisterStream(viewId);
        if (CurrentRoom == null) return;
        Begin(ClientOp.Destroy);
        _out.WriteInt32(viewId);
        Enqueue(Delivery.Reliable);
    }

    /// <summary>True when this client controls the view: its owner, or the master for room views.</summary>
    public bool Controls(int viewId) =>
        (ViewIds.OwnerActor(viewId) == LocalPlayer.ActorNumber && LocalPlayer.ActorNumber > 0)
        || (ViewIds.IsRoomView(viewId) && (IsMasterClient || CurrentRoom == null));

    /// <summary>Observes a view: the handler writes on the controller at every serialization tick and reads elsewhere.</summary>
    public void RegisterStream(int viewId, StreamHandler handler) => _streams[viewId] = handler;
    public void UnregisterStream(int viewId) { _streams.Remove(viewId); _sentSequence.Remove(viewId); }

    private void RunSerialization()
    {
        foreach (var (viewId, handler) in _streams)
        {
            if (!Controls(viewId)) continue;
            _writeStream.BeginWrite(new MessageInfo(LocalPlayer, LocalPlayer.ActorNumber, ServerTime, viewId));
            handler(_writeStream);
            if (_writeStream.Count == 0) continue;
            var seq = _sentSequence.GetValueOrDefault(viewId) + 1;
            _sentSequence[viewId] = seq;
            Begin(ClientOp.State);
            _out.WriteInt32(viewId);
            _out.WriteUInt32(seq);
            _out.WriteRaw(_writeStream.Written);
            Enqueue(Delivery.Unreliable);
        }
    }
}
