using System.Collections;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The stake search: in one step on the relay, join an open room of the same key or open one and wait
/// in it for a player or, after <see cref="aiMatchTime"/>, the computer. Searches that start at the same
/// instant therefore meet instead of each opening a room of its own.
/// </summary>
public sealed partial class MatchMaker
{
    /// <summary>Starts a stake search for the room of <paramref name="properties"/>.</summary>
    public void Run(RoomProperties properties)
    {
        Register();
        roomProperties = properties;
        ClearHandlers();
        var key = properties.Parameter;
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
            // The room was there already: this side joins as red and the match is made.
            if (Relay.IsMasterClient) return;
            SetLocalTeam(Team.red);
            CloseRoom();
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
        StartRoutine(RunSearch(key));
    }

    private IEnumerator RunSearch(string key)
    {
        // With several relay nodes the backend says which one serves this room key, so that every search of the key
        // meets on one node. Without an answer the search goes on on the configured relay.
        if (Database.HasBackend && Database.Backend.IsClientLoggedIn)
        {
            var waiting = true;
            Database.Backend.GetRelayNode(key, node =>
            {
                waiting = false;
                if (node.Found && node.Host != null && isRegistered) Relay.UseNode(node.Host, node.Port);
            }, e =>
            {
                waiting = false;
                Log.Warning("MatchMaker.cs no relay node from the backend, searching on the configured relay: " + e.Report + " method id : RunSearch");
            });
            yield return new WaitUntil(() => !waiting || !isRegistered);
            if (!isRegistered) yield break;
        }
        // A connection that ends before it is ready (the old node's goodbye, a node still closing) is made again a few
        // times; after that the search ends with a message instead of waiting for good.
        var lost = false;
        var tries = 1;
        onDisconnected = cause =>
        {
            Log.Info("MatchMaker disconnected: " + cause);
            lost = true;
        };
        Connect();
        while (!Relay.IsConnectedAndReady)
        {
            if (!isRegistered) yield break;
            if (lost && !Relay.IsConnected)
            {
                lost = false;
                if (tries++ >= ConnectTries)
                {
                    Log.Warning($"MatchMaker.cs the search could not connect to the relay ({Relay.DisconnectCause}) method id : RunSearch");
                    Fail(Relay.DisconnectCause);
                    yield break;
                }
                Log.Info("MatchMaker.cs the relay connection ended before the search began; connecting again");
                Connect();
            }
            yield return null;
        }
        onDisconnected = cause => Log.Info("MatchMaker disconnected: " + cause);
        // Blue unless a waiting room is joined (then red, above): the creator of a room is blue.
        SetLocalTeam(Team.blue);
        Relay.JoinOrCreateRandomRoom(ExpectedProperties(key), 2, GetRoomOptions(key));
    }
}
