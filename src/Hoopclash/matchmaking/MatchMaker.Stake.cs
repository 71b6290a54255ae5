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
        stakeSearch = true;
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
        onDisconnected = cause => Log.Info("MatchMaker.cs the relay connection closed before the search began: " + cause);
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
        // Each stage has a deadline: a connection that ends or never becomes ready, or a search the relay does not
        // answer, is tried again a few times; after that the search ends with a message instead of waiting for good.
        var lost = false;
        onDisconnected = cause =>
        {
            Log.Info("MatchMaker.cs the search's relay connection closed: " + cause);
            lost = true;
        };
        // A stage ends when it is done, the connection is lost, the search is stopped, or its time is up.
        WaitUntil Stage(Func<bool> done, float seconds)
        {
            var since = Time.realtimeSinceStartup;
            return new WaitUntil(() => done() || lost || !isRegistered || Time.realtimeSinceStartup - since >= seconds);
        }
        for (var tries = 1; ; tries++)
        {
            lost = false;
            Connect();
            yield return Stage(() => Relay.IsConnectedAndReady, readySeconds);
            if (!isRegistered) yield break;
            if (Relay.IsConnectedAndReady)
            {
                // Blue unless a waiting room is joined (then red, above): the creator of a room is blue.
                SetLocalTeam(Team.blue);
                Relay.JoinOrCreateRandomRoom(ExpectedProperties(key), 2, GetRoomOptions(key));
                yield return Stage(() => Relay.InRoom, joinSeconds);
                if (!isRegistered) yield break;
                if (Relay.InRoom) break;
                if (!lost) Log.Warning($"MatchMaker.cs the relay did not answer the search within {joinSeconds} s ({Relay.Diagnostics}) method id : RunSearch");
            }
            else if (!lost) Log.Warning($"MatchMaker.cs the relay connection was not ready within {readySeconds} s ({Relay.Diagnostics}) method id : RunSearch");
            var cause = lost ? Relay.DisconnectCause : DisconnectCause.Timeout;
            if (Relay.IsConnected || !lost) Relay.Disconnect();
            if (tries >= ConnectTries)
            {
                Log.Warning($"MatchMaker.cs the search could not reach the relay ({cause}) method id : RunSearch");
                Fail(cause);
                yield break;
            }
            Log.Info($"MatchMaker.cs connecting to the relay again for the search (try {tries + 1} of {ConnectTries})");
        }
        // In the room, waiting for an opponent or the computer: a lost connection ends the search with a message
        // (once the match is made the match's own connection watch takes over).
        onDisconnected = cause =>
        {
            Log.Info("MatchMaker.cs the relay connection closed while the search waited in its room: " + cause);
            if (isRegistered) Fail(cause);
        };
    }
}
