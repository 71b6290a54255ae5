/*
 * Keeps the client's copy of its current room. OnJoinedRoom builds it whole from the server's
 * message, one handler per kind of update then changes it, and OnLeftRoom clears it. Room changes
 * that arrive with no current room are ignored, and Player turns actor numbers into players.
 */
using Hoopclash.Relay.Protocol;
using Hoopclash.Relay.Protocol.Messages;

namespace Hoopclash.Relay;

/// <summary>The room as the server tells it: joining, players coming and going, master, properties and flags.</summary>
public sealed partial class RelayClient
{
    /// <summary>
    /// The local player is checked first and so resolves without a room too: after ClearRoom its
    /// number is 0, and Player(0) gives LocalPlayer.
    /// </summary>
    private RelayPlayer? Player(int actor) =>
        actor == LocalPlayer.ActorNumber ? LocalPlayer : CurrentRoom?.GetPlayer(actor);

    private RelayPlayer NewPlayer(in PlayerEntry e)
    {
        var p = new RelayPlayer(this, e.Actor, e.NickName, e.UserId, isLocal: false);
        p.Apply(e.Properties.DecodeMap());
        return p;
    }

    private void OnJoinedRoom(in MsgJoinedRoom m)
    {
        var room = new RelayRoom(this, m.Name)
        {
            MasterClientId = m.MasterActor,
            MaxPlayers = m.MaxPlayers,
            OpenFlag = m.Flags.HasFlag(RoomFlags.Open),
            VisibleFlag = m.Flags.HasFlag(RoomFlags.Visible),
            CleanupCacheOnLeave = m.Flags.HasFlag(RoomFlags.CleanupCacheOnLeave),
            LobbyKeys = m.LobbyKeys.ToArray(),
        };
        foreach (var kv in m.Properties.DecodeMap()) room.Properties[kv.Key] = kv.Value;
        LocalPlayer.ActorNumber = m.Actor;
        foreach (var e in m.Players)
        {
            if (e.Actor == m.Actor)
            {
                // Replaces instead of merging, so keys missing from the server's entry go.
                LocalPlayer.Properties.Clear();
                LocalPlayer.Apply(e.Properties.DecodeMap());
                room.PlayerMap[m.Actor] = LocalPlayer;
            }
            else room.PlayerMap[e.Actor] = NewPlayer(e);
        }
        CurrentRoom = room;
        LastRoomName = room.Name;
        State = ClientState.Joined;
        _nextViewIndex = 1;
        // Due at once: NextTick adds the interval to minus infinity, which is not after now, so
        // the following tick is now plus one interval, 0.05 s at a rate of 20.
        _nextSerializeAt = double.NegativeInfinity;
        if (m.Created) CreatedRoom?.Invoke();
        JoinedRoom?.Invoke();
    }

    private void OnLeftRoom()
    {
        if (CurrentRoom == null) return;
        ClearRoom();
        // With no name kept, ReconnectAndRejoin returns false after a confirmed leave.
        LastRoomName = null;
        State = ClientState.ConnectedToMaster;
        LeftRoom?.Invoke();
    }

    private void OnPlayerJoined(in MsgPlayerJoined m)
    {
        var p = NewPlayer(m.Player);
        if (CurrentRoom == null) return;
        CurrentRoom.PlayerMap[p.ActorNumber] = p;
        PlayerEntered?.Invoke(p);
    }

    private void OnPlayerLeft(in MsgPlayerLeft m)
    {
        if (CurrentRoom == null || !CurrentRoom.PlayerMap.Remove(m.Actor, out var p)) return;
        PlayerLeft?.Invoke(p);
    }

    private void OnMasterChanged(in MsgMasterChanged m)
    {
        if (CurrentRoom == null) return;
        CurrentRoom.MasterClientId = m.Actor;
        // The new id is kept even when it matches no known player, but then no event is raised.
        if (Player(m.Actor) is { } master) MasterClientSwitched?.Invoke(master);
    }

    private void OnRoomPropertiesChanged(in MsgRoomPropertiesChanged m)
    {
        var changes = m.Changes.DecodeMap();
        if (CurrentRoom == null) return;
        // A null value deletes its key: a = null, b = 2 removes a and sets b. Handlers get the
        // changes with the nulls still in.
        foreach (var kv in changes) { if (kv.Value == null) CurrentRoom.Properties.Remove(kv.Key); else CurrentRoom.Properties[kv.Key] = kv.Value; }
        RoomPropertiesChanged?.Invoke(changes);
    }

    private void OnPlayerPropertiesChanged(in MsgPlayerPropertiesChanged m)
    {
        var target = Player(m.TargetActor);
        var changes = m.Changes.DecodeMap();
        if (target == null) return;
        target.Apply(changes);
        PlayerPropertiesChanged?.Invoke(target, changes);
    }

    private void OnRoomFlagsChanged(in MsgRoomFlagsChanged m)
    {
        if (CurrentRoom == null) return;
        CurrentRoom.OpenFlag = m.Open;
        CurrentRoom.VisibleFlag = m.Visible;
        RoomFlagsChanged?.Invoke();
    }

    private void OnNicknameChanged(in MsgNicknameChanged m)
    {
        if (Player(m.Actor) is { } p) p.NickName = m.NickName;
    }

    private void ClearRoom()
    {
        CurrentRoom = null;
        _knownViews.Clear();
        // Otherwise a view id last seen at sequence 500 would have states 1 to 500 of the next
        // room dropped by OnState.
        _lastStateSequence.Clear();
        LocalPlayer.ActorNumber = 0;
    }
}
