using System.Numerics;
using Hoopclash.Relay;
using Lib = Hoopclash.Relay;

namespace Hoopclash.Tests.Match;

/// <summary>The other side of a match at the protocol level: a bare relay client that sends what the other game would.</summary>
public sealed class RelayTestPeer : IDisposable
{
    public readonly RelayClient Client;
    public readonly List<Lib.RelayEvent> Events = new();
    public readonly List<Lib.InstantiateRequest> Instantiated = new();
    public readonly Dictionary<string, object?> Changed = new();
    public int AvatarView;

    /// <param name="clock">The relay's clock in the test (the game host's stepped clock).</param>
    public RelayTestPeer(int port, string nickName, TimeProvider clock)
    {
        Client = new RelayClient(null, clock);
        Client.NickName = nickName;
        Client.UserId = nickName;
        Client.EventReceived += e => Events.Add(e);
        Client.InstantiateReceived += r => Instantiated.Add(r);
        Client.RoomPropertiesChanged += c => { foreach (var kv in c) Changed[kv.Key] = kv.Value; };
        Client.Connect("127.0.0.1", port, LiveMatchHost.AppId, "v1.0.0");
    }

    public void Service() => Client.Service();

    public void SetTeam(Team team) =>
        Client.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { [MatchPlayers.keyTeam] = (byte)team });

    /// <summary>Brings this side's avatar into the room, as the other game's flow does when matched.</summary>
    public void InstantiateAvatar()
    {
        AvatarView = Client.AllocateViewId(false);
        Client.Instantiate(AvatarView, PlayerTemplate.PlayerName, Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>
    /// Opens <paramref name="room"/> as blue and master, and lets the game search into it: the game joins as
    /// red and is matched with this peer.
    /// </summary>
    public void HostRoomFor(LiveMatchHost game, RoomProperties room)
    {
        game.Until(() => Client.IsConnectedAndReady, 10, "peer connected");
        SetTeam(Team.blue);
        Client.CreateRoom(null, Hoopclash.Platform.RelayClientAdapter.ToClientOptions(MatchMaker.GetRoomOptions(room.Parameter)));
        game.Until(() => Client.InRoom, 10, "peer room");
        InstantiateAvatar();
        game.MatchMaker.Run(room);
        game.Until(() => game.Relay.InRoom && game.Events.Contains(Game_Events.OnMatched), 20, "matched into the peer's room");
    }

    public object? RoomProperty(string key) =>
        Client.CurrentRoom != null && Client.CurrentRoom.CustomProperties.TryGetValue(key, out var v) ? v : null;

    public void Dispose() => Client.Dispose();
}
