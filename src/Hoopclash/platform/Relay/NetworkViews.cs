using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The game's networked objects over the relay port: builds them from <see cref="Templates"/> (the
/// same factories a local instantiate uses), keeps the views of this client by id and routes remote
/// calls and destroys to them. Out of a room it keeps working for offline play: views get ids of the
/// offline actor and calls run here only.
/// </summary>
public sealed class NetworkViews
{
    private readonly Dictionary<int, NetworkView> _views = new();
    private string? _room;
    private int _offlineActor = 1;
    private int _offlineViewIndex = 1;

    public NetworkViews(IRelay relay)
    {
        Relay = relay;
        // A dropped connection may come back to the same seat (the room's player TTL), with the same objects:
        // they are forgotten when this client leaves a room itself, or enters another one.
        relay.LeftRoom += () => { if (relay.IsConnected) Forget("left the room"); };
        relay.JoinedRoom += () =>
        {
            var name = relay.CurrentRoom?.Name;
            if (name != _room) Forget("entered another room");
            _room = name;
        };
        relay.RpcReceived += OnRpc;
        relay.InstantiateReceived += OnInstantiate;
        relay.DestroyReceived += OnDestroyed;
    }

    public IRelay Relay { get; }

    private void Forget(string why)
    {
        if (_views.Count > 0) Log.Info($"NetworkViews.cs {_views.Count} networked objects forgotten, {why}");
        _views.Clear();
    }

    public int LocalActorNumber => Relay.InRoom ? Relay.LocalPlayer.ActorNumber : _offlineActor;

    /// <summary>For offline play (practice, the computer opponent before a room): the actor number the local player counts as.</summary>
    public void SetLocalActorNumber(int actorNumber) => _offlineActor = actorNumber;

    public NetworkView? FindView(int viewId) => _views.GetValueOrDefault(viewId);

    internal bool Controls(int viewId) => Relay.InRoom
        ? Relay.Controls(viewId)
        : ViewIds.IsRoomView(viewId) || ViewIds.OwnerActor(viewId) == _offlineActor;

    internal void Register(NetworkView view) { if (view.ViewId != 0) _views[view.ViewId] = view; }

    internal void Unregister(NetworkView view)
    {
        if (_views.TryGetValue(view.ViewId, out var v) && v == view) _views.Remove(view.ViewId);
    }

    /// <summary>Builds <paramref name="template"/> here and on every client of the room; owned by this player.</summary>
    public GameObject Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        InstantiateCore(template, position, rotation, group, data, roomObject: false);

    /// <summary>As <see cref="Instantiate"/> but a room object: kept when its creator leaves, controlled by the master.</summary>
    public GameObject InstantiateRoomObject(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        InstantiateCore(template, position, rotation, group, data, roomObject: true);

    private GameObject InstantiateCore(string template, Vector3 position, Quaternion rotation, byte group, object?[]? data, bool roomObject)
    {
        int viewId;
        if (Relay.InRoom)
        {
            viewId = Relay.AllocateViewId(roomObject);
            Relay.SendInstantiate(viewId, template, position, rotation, group, data);
        }
        else viewId = (roomObject ? 0 : _offlineActor * ViewIds.PerActor) + _offlineViewIndex++;
        var info = new MessageInfo(Relay.LocalPlayer, LocalActorNumber, Relay.ServerTime, viewId);
        return Build(template, position, rotation, data, viewId, info);
    }

    private GameObject Build(string template, Vector3 position, Quaternion rotation, object?[]? data, int viewId, MessageInfo info)
    {
        var go = Templates.Instantiate(template, position, rotation);
        var view = go.GetComponent<NetworkView>() ?? go.AddComponent<NetworkView>();
        view.TemplateName = template;
        view.InstantiationData = data;
        view.Attach(this, viewId);
        foreach (var nb in go.GetComponentsInChildren<NetBehaviour>(includeInactive: true))
        {
            try { nb.OnNetworkInstantiate(info); }
            catch (Exception e) { Log.Error($"{nb.GetType().Name}.cs " + e.Message + " method id : OnNetworkInstantiate"); }
        }
        return go;
    }

    private void OnInstantiate(InstantiateRequest r)
    {
        if (!Templates.Has(r.Template))
        {
            Log.Error($"NetworkViews.cs no template named '{r.Template}' for view {r.ViewId} method id : OnInstantiate");
            return;
        }
        if (_views.ContainsKey(r.ViewId)) return;
        Build(r.Template, r.Position, r.Rotation, r.Data, r.ViewId, r.Info);
    }

    public void Destroy(GameObject networked)
    {
        var view = networked.GetComponent<NetworkView>();
        if (view != null) Destroy(view);
        else GameObject.Destroy(networked);
    }

    public void Destroy(NetworkView view)
    {
        if (Relay.InRoom && view.ViewId != 0) Relay.SendDestroy(view.ViewId);
        Unregister(view);
        GameObject.Destroy(view.GameObject);
    }

    private void OnDestroyed(int viewId, MessageInfo info)
    {
        if (_views.Remove(viewId, out var view) && !view.IsDestroyed) GameObject.Destroy(view.GameObject);
    }

    private void OnRpc(RpcCall call)
    {
        if (_views.TryGetValue(call.ViewId, out var view) && !view.IsDestroyed) view.Dispatch(call.Method, call.Args, call.Info);
        else Log.Warning($"NetworkViews.cs remote call '{call.Method}' for unknown view {call.ViewId} method id : OnRpc");
    }
}
