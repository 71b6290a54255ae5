using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>A remote call handler: the call's arguments and who sent it when.</summary>
public delegate void RpcHandler(object?[] args, MessageInfo info);

/// <summary>
/// The relay identity of a networked object: its view id and owner, the remote calls it answers (only
/// registered names are ever invoked) and, when observed, its state stream.
/// </summary>
public sealed class NetworkView : Component
{
    private readonly Dictionary<string, RpcHandler> _rpcs = new(StringComparer.Ordinal);
    private NetworkViews? _views;
    private StreamHandler? _observed;

    public int ViewId { get; private set; }
    /// <summary>The owning actor; 0 for room objects (the master controls them).</summary>
    public int OwnerActorNumber => ViewIds.OwnerActor(ViewId);
    public bool IsRoomView => ViewIds.IsRoomView(ViewId);
    public object?[]? InstantiationData { get; internal set; }
    public string? TemplateName { get; internal set; }

    public RelayPlayer? Owner => _views?.Relay.CurrentRoom?.GetPlayer(OwnerActorNumber);

    /// <summary>This client controls the view: it owns it, or it is a room view and this client is the master (or offline).</summary>
    public bool IsMine => _views == null || _views.Controls(ViewId);

    /// <summary>Gives the view an id within <paramref name="views"/> (the computer opponent's avatar takes one from the room's range).</summary>
    public void SetViewId(int viewId, NetworkViews? views = null)
    {
        views ??= _views;
        views?.Unregister(this);
        ViewId = viewId;
        _views = views;
        views?.Register(this);
        if (_observed != null) views?.Relay.Observe(ViewId, _observed);
    }

    internal void Attach(NetworkViews views, int viewId)
    {
        _views = views;
        ViewId = viewId;
        views.Register(this);
    }

    /// <summary>Answers remote calls named <paramref name="method"/> on this view.</summary>
    public void RegisterRpc(string method, RpcHandler handler) => _rpcs[method] = handler;

    public void RPC(string method, RpcTarget target, params object?[] args)
    {
        if (_views == null) { Dispatch(method, args, new MessageInfo(null, 0, 0, ViewId)); return; }
        // Out of a room the port runs the calls that include this client here only.
        _views.Relay.SendRpc(ViewId, method, target, args);
    }

    /// <summary>A call with one argument: in a room it goes out without an argument array or a box.</summary>
    public void RPC<T>(string method, RpcTarget target, T arg)
    {
        if (_views == null) { Dispatch(method, [arg], new MessageInfo(null, 0, 0, ViewId)); return; }
        _views.Relay.SendRpc(ViewId, method, target, arg);
    }

    private static readonly LogThrottle UnknownCalls = new(), FailedCalls = new();

    internal void Dispatch(string method, object?[] args, MessageInfo info)
    {
        if (!_rpcs.TryGetValue(method, out var handler))
        {
            UnknownCalls.Write(LogLevel.Warning, $"NetworkView.cs no handler for remote call '{method}' on view {ViewId} method id : Dispatch");
            return;
        }
        // A call whose arguments are not what the handler reads is the sender's fault: dropped here.
        try { handler(args, info); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or IndexOutOfRangeException or NullReferenceException or ArgumentException)
        {
            FailedCalls.Write(LogLevel.Warning, $"NetworkView.cs malformed remote call '{method}' from actor {info.SenderActor} dropped: {e.GetType().Name} method id : Dispatch");
        }
    }

    /// <summary>
    /// Streams this view: on the controller the handler writes at every serialization tick (unreliably);
    /// on the others it reads, never older than the last applied. Null stops observing.
    /// </summary>
    public void Observe(StreamHandler? handler)
    {
        _observed = handler;
        if (_views == null || ViewId == 0) return;
        _views.Relay.Observe(ViewId, handler);
    }

    protected override void OnDestroy()
    {
        if (_views == null) return;
        _views.Relay.Observe(ViewId, null);
        _views.Unregister(this);
    }
}
