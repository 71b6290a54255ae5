/*
 * Keeps the lobby's room list and player counts: each server message updates them, publishes the
 * result through a property, then raises its event.
 */
using Hoopclash.Relay.Protocol.Messages;

namespace Hoopclash.Relay;

/// <summary>The lobby's feeds: the room list, assembled from the server's changes, and the players per room key.</summary>
public sealed partial class RelayClient
{
    private readonly Dictionary<string, RoomInfo> _listed = new(StringComparer.Ordinal);

    private void OnRoomList(in MsgRoomList m)
    {
        // Order matters: the reset comes first, and a name in both Removed and Rooms ends up
        // listed.
        if (m.Reset) _listed.Clear();
        foreach (var name in m.Removed) _listed.Remove(name);
        foreach (var e in m.Rooms)
            _listed[e.Name] = new RoomInfo(e.Name, e.PlayerCount, e.MaxPlayers, e.Open, e.Visible, e.LobbyProperties.DecodeMap());
        // A fresh copy, so later changes leave a list already handed out as it was.
        var list = _listed.Values.ToList();
        RoomList = list;
        RoomListUpdated?.Invoke(list);
    }

    private void OnPlayersByRoomKey(in MsgPlayersByRoomKey m)
    {
        var counts = new Dictionary<string, int>(m.Counts.Count, StringComparer.Ordinal);
        foreach (var (key, n) in m.Counts) counts[key] = n;
        PlayersByRoomKey = counts;
        PlayersByRoomKeyChanged?.Invoke();
    }
}
