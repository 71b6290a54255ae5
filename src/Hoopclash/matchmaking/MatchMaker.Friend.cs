using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>The friend match: a hidden room named after the inviter, opened by the inviter and joined by the invitee.</summary>
public sealed partial class MatchMaker
{
    /// <summary>Opens (creator) or joins (invitee) the hidden room named after the inviter.</summary>
    public void WithFriend(string id, bool isCreator, Action? sendMessage, int mode)
    {
        // Both friends meet on the configured relay, whichever node their last stake search went to.
        Relay.UseNode(null, 0);
        Connect();
        Register();
        stakeSearch = false;
        ClearHandlers();
        friendMode = mode;
        void EnterLobby()
        {
            if (isCreator)
            {
                SetLocalTeam(Team.blue);
                Relay.CreateRoom(id, new RoomOptions { IsVisible = false, CleanupCacheOnLeave = false });
            }
            else
            {
                SetLocalTeam(Team.red);
                Relay.SetLocalPlayerProperties(new Dictionary<string, object?> { [keyMode] = mode });
                Relay.JoinRoom(id);
            }
        }
        onConnectedToMaster = () => Relay.JoinLobby();
        onJoinedLobby = EnterLobby;
        onCreateRoom = () =>
        {
            sendMessage?.Invoke();
            StopTimeout();
            timeout = TimeKeeperOrThrow().Task(friendWaitSeconds, () =>
            {
                timeout = null;
                Log.Info(FriendMissedLine + id);
                Relay.Disconnect();
                FriendMissed?.Invoke();
            });
        };
        onJoinedRoom = () =>
        {
            if (!Relay.IsMasterClient) Relay.SetRoomOpenAndVisible(false, null);
        };
        onPlayerEntered = _ => Relay.SetRoomOpenAndVisible(false, null);
        onRoomPropertiesChanged = _ =>
        {
            var room = Relay.CurrentRoom;
            if (room == null || room.IsOpen || room.IsVisible) return;
            StopTimeout();
            if (room.PlayerCount == 2)
            {
                var other = Relay.GetNextPlayer();
                if (other == null)
                {
                    Log.Error("Error");
                    return;
                }
                if (!other.IsMasterClient && other.CustomProperties.TryGetValue(keyMode, out var m) && m is int om)
                    friendMode = om;
                roomProperties = friendMode == 1 ? GameData.FriendAD : GameData.FriendSR;
                FriendMatched?.Invoke();
                Raise(other);
            }
            else
            {
                Log.Info("Matched player is leaved! ");
                Relay.Disconnect();
            }
        };
        // Already connected and in the lobby (a second search in one session): go on at once.
        if (Relay.IsConnectedAndReady)
        {
            if (Relay.InLobby) EnterLobby(); else Relay.JoinLobby();
        }
    }

    /// <summary>Raised just before OnMatched of a friend match (the versus page switches here).</summary>
    public static event Action? FriendMatched;

    /// <summary>The invited friend did not come within the wait: the room is given up (the versus page stops waiting).</summary>
    public static event Action? FriendMissed;

    public const string FriendMissedLine = "MatchMaker the friend did not come to room ";
}
