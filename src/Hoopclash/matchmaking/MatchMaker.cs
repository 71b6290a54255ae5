using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// Puts two players into one relay room, or one player and the computer opponent. A match is
/// made when the room is closed and hidden; each client then raises <see cref="Game_Events.OnMatched"/>
/// once with the opponent's player record. This file holds what both searches share; the stake
/// search and the friend match are in files of their own.
/// </summary>
public sealed partial class MatchMaker : Component
{
    public const string keyTeam = "team";
    public const string keyMode = "mode";
    public const float friendWaitSeconds = 10f;
    /// <summary>Device preference: the mode the player last chose on the home page (0 shooting race, 1 attack/defend).</summary>
    public const string keyRoomMode = "RoomMode";

    public static MatchMaker? Instance { get; private set; }

    public int packagePerSecond = 60;
    public int serializationRate = 60;
    public int aiMatchTime = 15;
    public string gameVersion = "v1.0.0";
    public RoomProperties? roomProperties;
    public bool isRegistered;

    public Action<IReadOnlyList<RoomInfo>>? onRoomListReceived;
    public Action<DisconnectCause>? onDisconnected;
    public Action? onCreateRoom;
    public Action<IReadOnlyDictionary<string, object?>>? onRoomPropertiesChanged;
    public Action? onJoinedRoom;
    public Action<RelayPlayer>? onPlayerEntered;
    public Action? onJoinedLobby;
    public Action? onConnectedToMaster;

    private StopTask? timeout;
    private int friendMode;

    private bool stakeSearch;

    /// <summary>
    /// A stake search is under way: it deals with a lost relay connection itself (connects again, or ends with
    /// <see cref="SearchFailed"/>), so the page that shows it need not.
    /// </summary>
    public bool HandlesConnectionLoss => isRegistered && stakeSearch;

    /// <summary>True while a room of this client waits, on its clock, for an opponent (the search overlay shows it).</summary>
    public bool WaitsForOpponent => timeout != null;

    /// <summary>How many times this client raised OnMatched (tests check it is once per search).</summary>
    public int MatchedCount { get; private set; }

    private IRelay? relay;

    private IRelay Relay => relay ?? throw new InvalidOperationException("MatchMaker has no relay: build it with MatchMaker.Create.");

    /// <summary>The matchmaker of a scene, searching through <paramref name="relay"/>.</summary>
    public static MatchMaker Create(IRelay relay, string name = "MatchMaker")
    {
        var mm = new GameObject(name).AddComponent<MatchMaker>();
        mm.Use(relay);
        return mm;
    }

    /// <summary>Searches through <paramref name="searchRelay"/> from now on, with this matchmaker's rates and version.</summary>
    public void Use(IRelay searchRelay)
    {
        if (isRegistered) Unregister();
        relay = searchRelay;
        relay.SendRate = packagePerSecond;
        relay.SerializationRate = serializationRate;
        relay.GameVersion = gameVersion;
    }

    protected override void Awake()
    {
        Instance = this;
        GameEvents.Register(Game_Events.OnMatched, Event_OnMatched);
    }

    protected override void OnDestroy()
    {
        GameEvents.Unregister(Game_Events.OnMatched, Event_OnMatched);
        Unregister();
        StopTimeout();
        if (Instance == this) Instance = null;
    }

    // ---- helpers ------------------------------------------------------------------------

    public static bool IsThereRoom(IReadOnlyList<RoomInfo> list, string key)
    {
        foreach (var r in list)
            if (!r.RemovedFromList && r.PlayerCount <= 1 && r.CustomProperties.ContainsKey(key)) return true;
        return false;
    }

    public static Dictionary<string, object?> ExpectedProperties(string key) => new() { [key] = 1 };

    /// <summary>How long a room keeps the seat of a player whose connection dropped, for a rejoin.</summary>
    public const int SeatHeldMs = 12_000;

    public static RoomOptions GetRoomOptions(string key) => new()
    {
        MaxPlayers = 2,
        CustomRoomProperties = new Dictionary<string, object?> { [key] = 1 },
        CustomRoomPropertiesForLobby = new[] { key },
        PlayerTtl = SeatHeldMs,
        EmptyRoomTtl = SeatHeldMs, // a match alone with the computer keeps its room for its player too
        CleanupCacheOnLeave = false,
        IsOpen = true,
        IsVisible = true,
    };

    /// <summary>The computer opponent: actor −1, a bot, red; it never exists on the relay.</summary>
    public static RelayPlayer AI() =>
        RelayPlayer.CreateBot("hoopclash-" + Random.Shared.Next(10000, 99999),
            new Dictionary<string, object?> { [keyTeam] = (byte)Team.red });

    public void Event_OnMatched(object? sender, object? args)
    {
        if (isRegistered) Unregister();
    }

    private void Raise(RelayPlayer opponent)
    {
        MatchedCount++;
        GameEvents.Raise(Game_Events.OnMatched, opponent);
    }

    /// <summary>
    /// While no search runs: connects (unless connected) and stays in the relay's lobby, where the relay tells how
    /// many play in the rooms of each key (the room page's figures). A search started later goes on from there.
    /// </summary>
    public void WatchLobby()
    {
        if (isRegistered || Relay.InRoom) return;
        if (Relay.IsConnectedAndReady) { if (!Relay.InLobby) Relay.JoinLobby(); }
        else Connect();
    }

    /// <summary>Connects unless connected, presenting this player's backend session so the relay knows who plays.</summary>
    private void Connect()
    {
        if (Relay.IsConnected) return;
        if (Database.HasBackend) Relay.AuthTicket = Database.Backend.SessionTicket;
        Relay.ConnectUsingSettings();
    }

    private void SetLocalTeam(Team team) =>
        Relay.SetLocalPlayerProperties(new Dictionary<string, object?> { [keyTeam] = (byte)team });

    private void CloseRoom() => Relay.SetRoomOpenAndVisible(false, false);

    private TimeKeeper TimeKeeperOrThrow() =>
        TimeKeeper.Instance ?? throw new InvalidOperationException("MatchMaker needs a TimeKeeper in the scene.");

    private void StopTimeout()
    {
        if (timeout != null) TimeKeeper.Instance?.StopTask(timeout);
        timeout = null;
    }

    private void ClearHandlers()
    {
        onRoomListReceived = null; onDisconnected = null; onCreateRoom = null; onRoomPropertiesChanged = null;
        onJoinedRoom = null; onPlayerEntered = null; onJoinedLobby = null; onConnectedToMaster = null;
    }

    private void Register()
    {
        if (isRegistered) return;
        isRegistered = true;
        var r = Relay;
        r.RoomListUpdated += HandleRoomList;
        r.Disconnected += HandleDisconnected;
        r.CreatedRoom += HandleCreatedRoom;
        r.RoomPropertiesChanged += HandleRoomProperties;
        r.JoinedRoom += HandleJoinedRoom;
        r.PlayerEntered += HandlePlayerEntered;
        r.JoinedLobby += HandleJoinedLobby;
        r.ConnectedToMaster += HandleConnected;
        r.LeftRoom += HandleLeftRoom;
        r.CreateRoomFailed += HandleRefused;
        r.JoinRoomFailed += HandleRefused;
        r.JoinRandomFailed += HandleRefused;
    }

    private void Unregister()
    {
        if (!isRegistered || relay == null) { isRegistered = false; return; }
        isRegistered = false;
        var r = Relay;
        r.RoomListUpdated -= HandleRoomList;
        r.Disconnected -= HandleDisconnected;
        r.CreatedRoom -= HandleCreatedRoom;
        r.RoomPropertiesChanged -= HandleRoomProperties;
        r.JoinedRoom -= HandleJoinedRoom;
        r.PlayerEntered -= HandlePlayerEntered;
        r.JoinedLobby -= HandleJoinedLobby;
        r.ConnectedToMaster -= HandleConnected;
        r.LeftRoom -= HandleLeftRoom;
        r.CreateRoomFailed -= HandleRefused;
        r.JoinRoomFailed -= HandleRefused;
        r.JoinRandomFailed -= HandleRefused;
    }

    /// <summary>
    /// The relay refused to make or take a room for this search (full, a limit reached, gone): the search ends
    /// here, so the player gets a message and the way back instead of a search that never ends.
    /// </summary>
    public static event Action<RelayErrorCode, string>? SearchRefused;

    private void HandleRefused(RelayErrorCode code, string message)
    {
        Log.Warning($"MatchMaker.cs the relay refused the search: {code} {message}");
        Cancel();
        SearchRefused?.Invoke(code, message);
    }

    /// <summary>How many connects a search makes before it gives up on a relay that keeps closing the connection.</summary>
    public const int ConnectTries = 3;
    /// <summary>Real seconds a search waits for a ready relay connection, and then for the relay's answer to the search.</summary>
    public float readySeconds = 20f, joinSeconds = 8f;

    /// <summary>
    /// The search could not get a ready relay connection: it ends here, with the cause of the last close, so the
    /// player gets a message and the way back.
    /// </summary>
    public static event Action<DisconnectCause>? SearchFailed;

    private void Fail(DisconnectCause cause)
    {
        Cancel();
        SearchFailed?.Invoke(cause);
    }

    /// <summary>Stops the search: disconnects and forgets the handlers (the versus page's exit).</summary>
    public void Cancel()
    {
        StopTimeout();
        Unregister();
        StopAllRoutines();
        if (relay is { IsConnected: true }) relay.Disconnect();
    }

    private void HandleRoomList(IReadOnlyList<RoomInfo> list) => onRoomListReceived?.Invoke(list);
    private void HandleDisconnected(DisconnectCause cause) => onDisconnected?.Invoke(cause);
    /// <summary>The line a search writes when it opened a room and waits in it (scripted clients watch for it).</summary>
    public const string RoomCreatedLine = "MatchMaker room created: ";

    private void HandleCreatedRoom()
    {
        Log.Info(RoomCreatedLine + relay?.CurrentRoom?.Name);
        onCreateRoom?.Invoke();
    }
    private void HandleRoomProperties(IReadOnlyDictionary<string, object?> changed) => onRoomPropertiesChanged?.Invoke(changed);
    private void HandleJoinedRoom() => onJoinedRoom?.Invoke();
    private void HandlePlayerEntered(RelayPlayer p) => onPlayerEntered?.Invoke(p);
    private void HandleJoinedLobby() => onJoinedLobby?.Invoke();
    private void HandleConnected() => onConnectedToMaster?.Invoke();
    private static void HandleLeftRoom() => GameEvents.Raise(Game_Events.OnLeftRoom, null);
}
