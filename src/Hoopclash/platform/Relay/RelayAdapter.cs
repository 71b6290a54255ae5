/*
 * Bridges the game's relay port to a RelayClient and keeps a table of networked views by id.
 * Client events come in through handlers wired in the constructor: most are passed straight on,
 * while remote calls, creations and destroys are resolved here against the view table. Local
 * creation and remote creation meet in Build, which makes the object from its template, attaches
 * the view and then tells its components. In a room, ids and control come from the client; outside
 * one, a local actor number and a running index stand in, so objects can still be built and owned.
 */
using System.Numerics;
using Hoopclash.Engine;
using Hoopclash.Relay;

namespace Hoopclash;

/// <summary>
/// <see cref="IRelay"/> over our <see cref="RelayClient"/>. It adds an engine system that services the client
/// each frame, builds networked objects from <see cref="Templates"/> (the same factories a local instantiate
/// uses) and routes remote calls to the views that registered them.
/// </summary>
public sealed class RelayAdapter : IRelay, IDisposable
{
    private readonly RelaySettings _settings;
    /// <summary>
    /// Live views by view id, the lookup behind remote calls and destroys. Id 0 means no id yet and
    /// is never stored.
    /// </summary>
    private readonly Dictionary<int, NetworkView> _views = new();
    private int _offlineActor = 1;
    /// <summary>
    /// Shared by player and room objects and never reset, so offline ids do not repeat for a given
    /// actor number.
    /// </summary>
    private int _offlineViewIndex = 1;

    public RelayAdapter(GameHost host, RelaySettings settings, RelayClient? client = null)
    {
        _settings = settings;
        Client = client ?? new RelayClient();
        // The snapshot types must be known to the codec before any traffic that carries them, so
        // this comes before the pump that services the client.
        RelayNetwork.RegisterTypes();
        host.AddSystem(new RelayPump(Client));

        Client.ConnectedToMaster += () => ConnectedToMaster?.Invoke();
        // The table is emptied before the event goes on, so subscribers already find no views.
        // Only the routing is dropped here; the game objects themselves are not destroyed.
        Client.Disconnected += cause => { _views.Clear(); Disconnected?.Invoke(cause); };
        Client.JoinedLobby += () => JoinedLobby?.Invoke();
        Client.RoomListUpdated += list => RoomListUpdated?.Invoke(list);
        Client.CreatedRoom += () => CreatedRoom?.Invoke();
        Client.CreateRoomFailed += (c, m) => CreateRoomFailed?.Invoke(c, m);
        Client.JoinedRoom += () => JoinedRoom?.Invoke();
        Client.JoinRoomFailed += (c, m) => JoinRoomFailed?.Invoke(c, m);
        Client.JoinRandomFailed += (c, m) => JoinRandomFailed?.Invoke(c, m);
        Client.LeftRoom += () => { _views.Clear(); LeftRoom?.Invoke(); };
        Client.PlayerEntered += p => PlayerEnteredRoom?.Invoke(p);
        Client.PlayerLeft += p => PlayerLeftRoom?.Invoke(p);
        Client.MasterClientSwitched += p => MasterClientSwitched?.Invoke(p);
        Client.RoomPropertiesChanged += ch => RoomPropertiesUpdated?.Invoke(ch);
        // Open and visible are not custom properties, so a flag change is reported as a property
        // update with no changed keys. Handlers must accept an empty map.
        Client.RoomFlagsChanged += () => RoomPropertiesUpdated?.Invoke(new Dictionary<string, object?>());
        Client.PlayerPropertiesChanged += (p, ch) => PlayerPropertiesUpdated?.Invoke(p, ch);
        Client.OperationFailed += f => OperationFailed?.Invoke(f);
        Client.EventReceived += e => EventReceived?.Invoke(e);
        Client.RpcReceived += OnRpc;
        Client.InstantiateReceived += OnInstantiate;
        Client.DestroyReceived += OnDestroyed;
    }

    public RelayClient Client { get; }

    public int SendRate { get => Client.SendRate; set => Client.SendRate = value; }
    public int SerializationRate { get => Client.SerializationRate; set => Client.SerializationRate = value; }
    /// <summary>
    /// Held here and handed to the client only in ConnectUsingSettings, so a new value counts from
    /// the next connect.
    /// </summary>
    public string GameVersion { get; set; } = "v1.0.0";
    public string NickName { get => Client.NickName; set => Client.NickName = value; }
    public string UserId { get => Client.UserId; set => Client.UserId = value; }
    public bool IsConnected => Client.IsConnected;
    public bool IsConnectedAndReady => Client.IsConnectedAndReady;
    public bool InLobby => Client.InLobby;
    public bool InRoom => Client.InRoom;
    public DisconnectCause DisconnectCause => Client.DisconnectCause;
    public double ServerTime => Client.IsConnected ? Client.ServerTime : 0;
    public RelayPlayer LocalPlayer => Client.LocalPlayer;
    public RelayRoom? CurrentRoom => Client.CurrentRoom;
    public IReadOnlyList<RelayPlayer> PlayerList => Client.PlayerList;
    public RelayPlayer? MasterClient => Client.MasterClient;
    public bool IsMasterClient => Client.IsMasterClient;
    public IReadOnlyList<RoomInfo> RoomList => Client.RoomList;
    /// <summary>
    /// Follows the room's numbering while in a room and falls back to the offline number otherwise,
    /// so the value can change on joining or leaving.
    /// </summary>
    public int LocalActorNumber => InRoom ? LocalPlayer.ActorNumber : _offlineActor;

    public event Action? ConnectedToMaster;
    public event Action<DisconnectCause>? Disconnected;
    public event Action? JoinedLobby;
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    public event Action? CreatedRoom;
    public event Action<RelayErrorCode, string>? CreateRoomFailed;
    public event Action? JoinedRoom;
    public event Action<RelayErrorCode, string>? JoinRoomFailed;
    public event Action<RelayErrorCode, string>? JoinRandomFailed;
    public event Action? LeftRoom;
    public event Action<RelayPlayer>? PlayerEnteredRoom;
    public event Action<RelayPlayer>? PlayerLeftRoom;
    public event Action<RelayPlayer>? MasterClientSwitched;
    public event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesUpdated;
    public event Action<RelayPlayer, IReadOnlyDictionary<string, object?>>? PlayerPropertiesUpdated;
    public event Action<OperationFailure>? OperationFailed;
    public event Action<RelayEvent>? EventReceived;

    public void ConnectUsingSettings() => Client.Connect(_settings.Host, _settings.Port, _settings.AppId, GameVersion);
    public void Disconnect() => Client.Disconnect();
    public void JoinLobby() => Client.JoinLobby();
    public void JoinRandomRoom(IDictionary<string, object?>? expectedProperties, int expectedMaxPlayers) => Client.JoinRandomRoom(expectedProperties, expectedMaxPlayers);
    public void CreateRoom(string? name, RoomOptions? options) => Client.CreateRoom(name, options);
    public void JoinRoom(string name) => Client.JoinRoom(name);
    public void LeaveRoom() => Client.LeaveRoom();
    public void SetLocalPlayerProperties(IDictionary<string, object?> properties) => Client.LocalPlayer.SetCustomProperties(properties);

    /// <summary>
    /// With expected given, the room is asked to apply the change only if the current values match.
    /// Outside a room the request is logged and dropped, not kept for later.
    /// </summary>
    public void SetRoomProperties(IDictionary<string, object?> properties, IDictionary<string, object?>? expected = null)
    {
        if (CurrentRoom == null) { Log.Error("RelayAdapter.cs not in a room method id : SetRoomProperties"); return; }
        CurrentRoom.SetCustomProperties(properties, expected);
    }

    /// <summary>
    /// A null argument leaves that flag as it is, so one flag can be changed without knowing the
    /// other.
    /// </summary>
    public void SetRoomOpenAndVisible(bool? open, bool? visible)
    {
        if (CurrentRoom == null) return;
        if (open.HasValue) CurrentRoom.IsOpen = open.Value;
        if (visible.HasValue) CurrentRoom.IsVisible = visible.Value;
    }

    public RelayPlayer? GetNextPlayer() => CurrentRoom?.GetNext(LocalPlayer);
    public void RaiseEvent(byte code, object?[] content, ReceiverGroup receivers, bool reliable) => Client.RaiseEvent(code, content, receivers, reliable);
    public void SendOutgoingCommands() => Client.SendOutgoingCommands();
    /// <summary>
    /// Set this before creating offline objects: ids already given out carry the earlier number,
    /// and Controls compares against the current one.
    /// </summary>
    public void SetLocalActorNumber(int actorNumber) => _offlineActor = actorNumber;

    /// <summary>
    /// Offline there is no master to ask, so this client controls room views as well as those whose
    /// id belongs to its offline actor.
    /// </summary>
    internal bool Controls(int viewId) => InRoom
        ? Client.Controls(viewId)
        : ViewIds.IsRoomView(viewId) || ViewIds.OwnerActor(viewId) == _offlineActor;

    internal void Register(NetworkView view) { if (view.ViewId != 0) _views[view.ViewId] = view; }

    internal void Unregister(NetworkView view)
    {
        // Removes the entry only if it still points to this view. If another view has since been
        // registered under the same id, a late unregister of the old one must not cut off the new
        // one.
        if (_views.TryGetValue(view.ViewId, out var v) && v == view) _views.Remove(view.ViewId);
    }

    public NetworkView? FindView(int viewId) => _views.GetValueOrDefault(viewId);

    // ---- instantiation ---------------------------------------------------------------

    public GameObject Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        InstantiateCore(template, position, rotation, group, data, roomObject: false);

    public GameObject InstantiateRoomObject(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        InstantiateCore(template, position, rotation, group, data, roomObject: true);

    private GameObject InstantiateCore(string template, Vector3 position, Quaternion rotation, byte group, object?[]? data, bool roomObject)
    {
        // Offline, a player object's id is the actor number times PerActor plus the index, and a
        // room object's is the index alone. With actor 1 and a fresh adapter, a first player
        // object gets PerActor + 1 and a room object created next gets 2.
        int viewId;
        if (InRoom)
        {
            viewId = Client.AllocateViewId(roomObject);
            // The others are told with the same id that the local copy is built with below, which
            // is what lets later calls and destroys find the matching object on each client.
            Client.Instantiate(viewId, template, position, rotation, group, data);
        }
        else viewId = (roomObject ? 0 : _offlineActor * ViewIds.PerActor) + _offlineViewIndex++;
        var info = new MessageInfo(LocalPlayer, LocalActorNumber, ServerTime, viewId);
        return Build(template, position, rotation, data, viewId, info);
    }

    private GameObject Build(string template, Vector3 position, Quaternion rotation, object?[]? data, int viewId, MessageInfo info)
    {
        var go = Templates.Instantiate(template, position, rotation);
        // A template may bring its own view; one is added only when it does not.
        var view = go.GetComponent<NetworkView>() ?? go.AddComponent<NetworkView>();
        view.TemplateName = template;
        view.InstantiationData = data;
        // Template name, data and id are all in place before the components are told, because
        // their arrival handlers may read them from the view.
        view.Attach(this, viewId);
        foreach (var nb in go.GetComponentsInChildren<NetBehaviour>(includeInactive: true))
        {
            // Caught per component, so one failing handler is logged and the rest still run, and
            // the object is still returned.
            try { nb.OnNetworkInstantiate(info); }
            catch (Exception e) { Log.Error($"{nb.GetType().Name}.cs " + e.Message + " method id : OnNetworkInstantiate"); }
        }
        return go;
    }

    private void OnInstantiate(InstantiateRequest r)
    {
        // Checked first because the name comes from another client and may not exist here; the
        // request is then logged and skipped.
        if (!Templates.Has(r.Template))
        {
            Log.Error($"RelayAdapter.cs no template named '{r.Template}' for view {r.ViewId} method id : OnInstantiate");
            return;
        }
        // An id already in the table keeps its object, so a repeated request does not build a
        // second one.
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
        // Only a view with an id can be named to the other clients; offline, or with id 0, the
        // removal is local.
        if (InRoom && view.ViewId != 0) Client.Destroy(view.ViewId);
        // Taken out of the table before the object is destroyed, so no further call is routed to
        // it.
        Unregister(view);
        GameObject.Destroy(view.GameObject);
    }

    private void OnDestroyed(int viewId, MessageInfo info)
    {
        // A destroy that came from the relay is carried out locally and not sent on. An unknown id
        // is ignored, and an object already destroyed only loses its entry.
        if (_views.Remove(viewId, out var view) && !view.IsDestroyed) GameObject.Destroy(view.GameObject);
    }

    private void OnRpc(RpcCall call)
    {
        // Calls are not queued: one that arrives before its view exists, or after it is gone, is
        // logged and lost.
        if (_views.TryGetValue(call.ViewId, out var view) && !view.IsDestroyed) view.Dispatch(call.Method, call.Args, call.Info);
        else Log.Warning($"RelayAdapter.cs remote call '{call.Method}' for unknown view {call.ViewId} method id : OnRpc");
    }

    /// <summary>
    /// Disposes the client even when it was passed to the constructor, so the adapter owns it from
    /// then on.
    /// </summary>
    public void Dispose() => Client.Dispose();
}
