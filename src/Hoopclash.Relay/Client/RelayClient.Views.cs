using System.Numerics;
using Hoopclash.Relay.Protocol;
using Hoopclash.Relay.Protocol.Messages;

namespace Hoopclash.Relay;

/// <summary>Events, remote calls, networked objects and their state streams, on the sending side.</summary>
public sealed partial class RelayClient
{
    private readonly Dictionary<int, StreamHandler> _streams = new();
    private readonly HashSet<int> _knownViews = new();
    private readonly StateStream _writeStream = new(), _readStream = new();
    private readonly Dictionary<int, uint> _sentSequence = new();
    /// <summary>Encodes contents before they go into a message, so sending does not allocate a buffer per call.</summary>
    private readonly ValueWriter _content = new(256);
    private int _nextViewIndex = 1;

    private RawValue Content(object? value)
    {
        _content.Reset();
        _content.WriteValue(value);
        return new RawValue(_content.WrittenMemory);
    }

    /// <summary>Raises an event in the room. With <see cref="ReceiverGroup.All"/> the sender receives it too (from the server).</summary>
    public void RaiseEvent(byte code, object?[]? content, ReceiverGroup receivers = ReceiverGroup.Others, bool reliable = true)
    {
        if (CurrentRoom == null) throw new InvalidOperationException("Not in a room.");
        Enqueue(new MsgRaiseEvent(code, receivers, reliable, ServerTime, Content(content ?? [])), reliable ? Delivery.Reliable : Delivery.Unreliable);
    }

    /// <summary>
    /// Calls <paramref name="method"/> on a view. For All and the buffered targets (and for the master target
    /// when this client is the master) it runs here at once; the server delivers it to everyone else.
    /// </summary>
    public void Rpc(int viewId, string method, RpcTarget target, params object?[] args)
    {
        var now = ServerTime;
        if (RpcGoesOut(target)) Enqueue(new MsgRpc(viewId, method, target, now, Content(args)), Delivery.Reliable);
        if (RpcRunsHere(target)) RunRpcHere(viewId, method, args, now);
    }

    /// <summary>
    /// <see cref="Rpc(int, string, RpcTarget, object?[])"/> with one argument, the same bytes on the wire,
    /// written without an argument array or a box. Run here, a byte or bool argument comes in a shared
    /// one-element array (handlers read their arguments, never write them); another type is boxed then only.
    /// </summary>
    public void Rpc<T>(int viewId, string method, RpcTarget target, T arg)
    {
        var now = ServerTime;
        if (RpcGoesOut(target)) Enqueue(new MsgRpc(viewId, method, target, now, ContentOfOne(arg)), Delivery.Reliable);
        if (RpcRunsHere(target)) RunRpcHere(viewId, method, SharedArgs.Of(arg), now);
    }

    private bool RpcGoesOut(RpcTarget target) => CurrentRoom != null && !(target == RpcTarget.MasterClient && IsMasterClient);

    private bool RpcRunsHere(RpcTarget target) =>
        target is RpcTarget.All or RpcTarget.AllBuffered || (target == RpcTarget.MasterClient && IsMasterClient)
        || CurrentRoom == null && target != RpcTarget.Others && target != RpcTarget.OthersBuffered;

    private void RunRpcHere(int viewId, string method, object?[] args, double now) =>
        RpcReceived?.Invoke(new RpcCall(viewId, method, args,
            new MessageInfo(LocalPlayer, LocalPlayer.ActorNumber, now, viewId) { RelayReceivedServerTime = now }));

    /// <summary>A one-element argument array, as <see cref="Content"/> writes <c>[value]</c>.</summary>
    private RawValue ContentOfOne<T>(in T value)
    {
        _content.Reset();
        _content.WriteTag(ValueTag.ObjectArray);
        _content.WriteVarUInt(1);
        _content.WriteTyped(value);
        return new RawValue(_content.WrittenMemory);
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
        Enqueue(new MsgInstantiate(viewId, template, position, rotation, group, ServerTime, Content(data)), Delivery.Reliable);
    }

    public void Destroy(int viewId)
    {
        _knownViews.Remove(viewId);
        UnregisterStream(viewId);
        if (CurrentRoom == null) return;
        Enqueue(new MsgDestroy(viewId, ServerTime), Delivery.Reliable);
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
        var now = ServerTime;
        foreach (var (viewId, handler) in _streams)
        {
            if (!Controls(viewId)) continue;
            _writeStream.BeginWrite(new MessageInfo(LocalPlayer, LocalPlayer.ActorNumber, now, viewId) { RelayReceivedServerTime = now });
            handler(_writeStream);
            if (_writeStream.Count == 0) continue;
            var seq = _sentSequence.GetValueOrDefault(viewId) + 1;
            _sentSequence[viewId] = seq;
            _out.Reset();
            MsgState.Write(_out, viewId, seq, now, _writeStream.Written);
            EnqueueWritten(Delivery.Unreliable);
        }
    }
}
