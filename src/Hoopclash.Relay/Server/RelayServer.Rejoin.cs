using Hoopclash.Relay.Protocol;
using Hoopclash.Relay.Protocol.Messages;

namespace Hoopclash.Relay;

/// <summary>
/// Coming back after an outage: a player whose connection was lost takes back the seat its room holds for it
/// (same actor, same properties) within the room's player TTL.
/// </summary>
public sealed partial class RelayServer
{
    private void OnRejoinRoom(ServerPeer peer, in MsgRejoinRoom m)
    {
        const ClientOp op = ClientOp.RejoinRoom;
        if (peer.Room != null) { Fail(peer, op, RelayErrorCode.InvalidOperation, "already in a room"); return; }
        if (!PartitionOf(peer).Rooms.TryGetValue(m.Name, out var room)) { Fail(peer, op, RelayErrorCode.GameDoesNotExist, "no such room"); return; }
        if (peer.UserId.Length == 0) { Fail(peer, op, RelayErrorCode.NotAllowed, "a rejoin needs a user id"); return; }
        if (room.PlayerTtlMs == 0) { Fail(peer, op, RelayErrorCode.NotAllowed, "this room holds no seats (player TTL 0)"); return; }

        // The old connection may be dead without the transport knowing yet. A verified player's was replaced at
        // hello; an unverified one is taken over only when it has gone silent, so a live player is never pushed out.
        var old = room.Members.FirstOrDefault(p => p != peer && p.UserId == peer.UserId);
        if (old != null)
        {
            if (RealNowMs - old.LastHeardMs < _options.SilentPeerMs)
            {
                Fail(peer, op, RelayErrorCode.NotAllowed, "the player is still connected");
                return;
            }
            Refusal("connections replaced", () => $"Replaced silent {Describe(old)}: player {peer.UserId} rejoined");
            SendDisconnect(old, DisconnectCode.Replaced, "this player connected again from elsewhere");
            Forget(old, "replaced");
        }
        if (!TryTakeHeldSeat(peer, room)) Fail(peer, op, RelayErrorCode.NotAllowed, "no seat is held for this player (it expired, or the player left)");
    }
}
