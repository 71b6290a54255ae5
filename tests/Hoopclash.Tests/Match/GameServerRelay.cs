using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash.Tests.Match;

/// <summary>
/// Direct-connect starter for a test scene: connects, joins the lobby, joins the first listed room
/// (as red) or creates one (as blue), and once two players are in it brings the avatars in. With
/// <see cref="startMatch"/> it hands the opponent to the match flow instead, as the matchmaker would.
/// </summary>
public sealed class GameServerRelay : Component
{
    public Transform? positionAttacker;
    public Transform? positionDefender;
    /// <summary>Raise <see cref="Game_Events.OnMatched"/> with the opponent rather than placing avatars here.</summary>
    public bool startMatch;
    public static BallBehaviour? serverBall;

    /// <summary>The services of the test's game; set before the component starts.</summary>
    public GameServices? services;
    private IRelay? relay;
    private bool started;

    public Team LocalTeam { get; private set; } = Team.none;

    protected override void Start()
    {
        relay = services?.Relay ?? throw new InvalidOperationException("GameServerRelay needs the services of its game.");
        relay.ConnectedToMaster += OnConnectedToMaster;
        relay.RoomListUpdated += OnRoomList;
        relay.JoinedRoom += OnJoinedRoom;
        relay.PlayerEntered += OnPlayerEntered;
        relay.JoinRandomFailed += OnJoinRandomFailed;
        relay.ConnectUsingSettings();
    }

    protected override void OnDestroy()
    {
        if (relay == null) return;
        relay.ConnectedToMaster -= OnConnectedToMaster;
        relay.RoomListUpdated -= OnRoomList;
        relay.JoinedRoom -= OnJoinedRoom;
        relay.PlayerEntered -= OnPlayerEntered;
        relay.JoinRandomFailed -= OnJoinRandomFailed;
    }

    private void OnConnectedToMaster() => relay!.JoinLobby();

    private void OnRoomList(IReadOnlyList<RoomInfo> rooms)
    {
        if (relay!.InRoom || LocalTeam != Team.none) return;
        var any = rooms.Any(r => !r.RemovedFromList);
        if (any)
        {
            SetTeam(Team.red);
            relay.JoinRandomRoom(null, 0);
        }
        else
        {
            SetTeam(Team.blue);
            relay.CreateRoom(null, new RoomOptions { MaxPlayers = 2 });
        }
    }

    // The listed room filled up meanwhile: open our own instead.
    private void OnJoinRandomFailed(RelayErrorCode code, string message)
    {
        SetTeam(Team.blue);
        relay!.CreateRoom(null, new RoomOptions { MaxPlayers = 2 });
    }

    private void SetTeam(Team team)
    {
        LocalTeam = team;
        relay!.SetLocalPlayerProperties(new Dictionary<string, object?> { [MatchPlayers.keyTeam] = (byte)team });
    }

    private void OnJoinedRoom()
    {
        if (!relay!.IsMasterClient) Begin();
    }

    private void OnPlayerEntered(RelayPlayer player)
    {
        if ((relay!.CurrentRoom?.PlayerCount ?? 0) > 1) Begin();
    }

    private void Begin()
    {
        if (started) return;
        started = true;
        var r = relay!;
        if (startMatch)
        {
            var other = r.GetNextPlayer();
            if (other == null) { started = false; return; }
            GameEvents.Raise(Game_Events.OnMatched, other);
            return;
        }
        var avatar = services!.Views.Instantiate(PlayerTemplate.PlayerName, Vector3.Zero, Quaternion.Identity);
        if (r.IsMasterClient)
        {
            serverBall = services.Views.InstantiateRoomObject(GameServer.ballTemplate, Vector3.Zero, Quaternion.Identity).GetComponent<BallBehaviour>();
            if (positionAttacker != null) avatar.Transform.Position = positionAttacker.Position;
        }
        else if (positionDefender != null)
        {
            avatar.Transform.Position = positionDefender.Position;
            avatar.Transform.Rotation = positionDefender.Rotation;
        }
    }
}
