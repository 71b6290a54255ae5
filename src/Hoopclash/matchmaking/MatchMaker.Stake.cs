using System.Collections;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>The stake search: join a listed room of the same key, or open one and wait for a player or the computer.</summary>
public sealed partial class MatchMaker
{
    /// <summary>Starts a stake search for the room of <paramref name="properties"/>.</summary>
    public void Run(RoomProperties properties)
    {
        Register();
        roomProperties = properties;
        ClearHandlers();
        var key = properties.Parameter;
        onRoomListReceived = list =>
        {
            if (Relay.InRoom) return; // a later list while waiting in our own room changes nothing
            if (IsThereRoom(list, key))
            {
                SetLocalTeam(Team.red);
                Relay.JoinRandomRoom(ExpectedProperties(key), 2);
            }
            else
            {
                SetLocalTeam(Team.blue);
                Relay.CreateRoom(null, GetRoomOptions(key));
            }
        };
        onCreateRoom = () =>
        {
            StopTimeout();
            timeout = TimeKeeperOrThrow().Task(aiMatchTime, () =>
            {
                timeout = null;
                if (Relay.InRoom) CloseRoom();
            });
        };
        onJoinedRoom = () =>
        {
            if (!Relay.IsMasterClient) CloseRoom();
        };
        onPlayerEntered = _ => CloseRoom();
        onRoomPropertiesChanged = _ =>
        {
            var room = Relay.CurrentRoom;
            if (room == null || room.IsOpen || room.IsVisible) return;
            StopTimeout();
            if (room.PlayerCount < 2)
            {
                var bot = AI();
                Raise(bot);
            }
            else if (room.PlayerCount == 2)
            {
                var other = Relay.GetNextPlayer();
                if (other == null) Log.Error("Error");
                else Raise(other);
            }
        };
        onDisconnected = cause => Log.Info("MatchMaker disconnected: " + cause);
        StartRoutine(RunSearch());
    }

    private IEnumerator RunSearch()
    {
        if (!Relay.IsConnected) Relay.ConnectUsingSettings();
        yield return new WaitUntil(() => Relay.IsConnectedAndReady || !isRegistered);
        if (!isRegistered) yield break;
        if (!Relay.InLobby) Relay.JoinLobby();
        yield return new WaitUntil(() => Relay.InLobby || !isRegistered);
    }
}
