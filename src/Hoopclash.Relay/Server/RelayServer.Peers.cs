using Hoopclash.Relay.Protocol;
using Hoopclash.Relay.Protocol.Messages;

namespace Hoopclash.Relay;

/// <summary>Peers that are refused, dropped or gone.</summary>
public sealed partial class RelayServer
{
    private void Refuse(ServerPeer peer, string reason) => Refuse(peer, DisconnectCode.Refused, reason);

    private void Refuse(ServerPeer peer, DisconnectCode code, string reason)
    {
        Refusal($"peers refused ({code})", () => $"Refused {Describe(peer)}: {reason}");
        Stats.Refused();
        SendDisconnect(peer, code, reason);
        Forget(peer, reason);
    }

    /// <summary>Drops a peer that broke the rules. Its room goes on without it.</summary>
    private void Drop(ServerPeer peer, DisconnectCode code, string reason)
    {
        if (peer.Dropped) return;
        Refusal($"peers dropped ({code})", () => $"Dropped {Describe(peer)}: {reason}");
        Stats.Dropped();
        SendDisconnect(peer, code, reason);
        Forget(peer, reason);
    }

    private void Forget(ServerPeer peer, string reason)
    {
        peer.Dropped = true;
        _streamers.TryRemove(peer.Connection, out _);
        PeerGone(peer, reason);
        // Counted as gone once its room and lobby have let it go (its held seat is running from then on).
        if (_peers.Remove(peer.Connection)) _peerCount = _peers.Count;
    }

    private void SendDisconnect(ServerPeer peer, DisconnectCode code, string reason)
    {
        _out.Reset();
        new DisconnectNotice(code, reason).Write(_out);
        _transport.Disconnect(peer.Connection, _out.WrittenSpan);
    }

    private void PeerGone(ServerPeer peer, string reason)
    {
        if (peer.Authenticated && _players.TryGetValue(peer.UserId, out var current) && current == peer) _players.Remove(peer.UserId);
        if (peer.InLobby) LeaveLobby(peer);
        if (peer.Room != null) LeaveRoom(peer, disconnected: true, LeaveReason(reason));
    }

    private static string Describe(ServerPeer p) =>
        p.Ready ? $"peer {p.Connection} ('{p.NickName}', {p.Partition}{(p.Room != null ? ", room " + p.Room.Name : "")})" : $"peer {p.Connection}";
}
