using Hoopclash.Relay.Protocol.Messages;

namespace Hoopclash.Relay;

/// <summary>Events, remote calls, networked objects and state streams from the others, handed to the game.</summary>
public sealed partial class RelayClient
{
    private readonly Dictionary<int, uint> _lastStateSequence = new();

    /// <summary>State messages dropped because they were older than one already applied.</summary>
    public long DroppedStates { get; private set; }

    private static object?[] AsArray(object? v) => v as object?[] ?? (v == null ? [] : [v]);

    private MessageInfo Info(int sender, double sent, double received, int viewId) =>
        new(Player(sender), sender, sent, viewId) { RelayReceivedServerTime = received };

    private void OnEvent(in MsgEvent m) =>
        EventReceived?.Invoke(new RelayEvent(m.Code, AsArray(m.Content.Decode()), Info(m.SenderActor, m.SentTime, m.ReceivedTime, 0)));

    private void OnRpc(in MsgRpcForward m) =>
        RpcReceived?.Invoke(new RpcCall(m.ViewId, m.Method, AsArray(m.Args.Decode()), Info(m.SenderActor, m.SentTime, m.ReceivedTime, m.ViewId)));

    private void OnInstantiate(in MsgInstantiateForward m)
    {
        var data = m.Data.Decode() as object?[];
        _knownViews.Add(m.ViewId);
        InstantiateReceived?.Invoke(new InstantiateRequest(m.ViewId, m.Template, m.Position, m.Rotation, m.Group, data,
            Info(m.SenderActor, m.SentTime, m.ReceivedTime, m.ViewId)));
    }

    private void OnDestroy(in MsgDestroyForward m)
    {
        _knownViews.Remove(m.ViewId);
        _lastStateSequence.Remove(m.ViewId);
        DestroyReceived?.Invoke(m.ViewId, Info(m.SenderActor, m.SentTime, m.ReceivedTime, m.ViewId));
    }

    private void OnState(in MsgStateForward m)
    {
        if (!_streams.TryGetValue(m.ViewId, out var handler)) return;
        // Unreliable and unordered on the wire: anything not newer than the last applied is dropped.
        if (_lastStateSequence.TryGetValue(m.ViewId, out var last) && m.Sequence <= last) { DroppedStates++; return; }
        _lastStateSequence[m.ViewId] = m.Sequence;
        _readStream.BeginRead(m.Values.Bytes, Info(m.SenderActor, m.SentTime, m.ReceivedTime, m.ViewId));
        handler(_readStream);
    }
}
