/*
 * Takes a new connection from its hello to its welcome. `OnHello` checks the message on the loop,
 * then either welcomes the peer at once when no verifier is configured, or starts `VerifyAsync` on
 * the thread pool. That task changes no peer state: it queues a `Verification` in the inbox and
 * wakes the loop, where `CompleteHello` refuses the peer or gives it its verified identity.
 * `Verifying` marks the wait in between, and `Ready` its successful end.
 */
using Hoopclash.Relay.Protocol;
using Hoopclash.Relay.Protocol.Messages;

namespace Hoopclash.Relay;

/// <summary>
/// The hello: checks of what the client plays, then the session ticket verified off the loop. A verified player
/// who connects again replaces its older connection (and only that one), whose seat is then held as for any drop.
/// </summary>
public sealed partial class RelayServer
{
    /// <summary>Verified players by id: one connection each.</summary>
    private readonly Dictionary<string, ServerPeer> _players = new(StringComparer.Ordinal);
    /// <summary>
    /// Its token is linked into each verification, so cancelling it ends the waits still in
    /// progress.
    /// </summary>
    private readonly CancellationTokenSource _stopping = new();

    /// <summary>
    /// Checks run from message to ticket, and each failure refuses the connection. The peer gets
    /// its name, id and properties only when it is accepted.
    /// </summary>
    private void OnHello(ServerPeer peer, in MsgHello m)
    {
        // A hello during verification counts as a second one too; otherwise one connection could
        // have two verifications running.
        if (peer.Ready || peer.Verifying) throw new RelayCodecException("second hello");
        List<(string, byte[])> props;
        try { props = PropertyStore.ReadRaw(m.Properties, _options.MaxPropertyEntries); }
        catch (PropertyLimitException e) { Refuse(peer, e.Message); return; }
        if (m.AppId != _options.AppId) { Refuse(peer, "unknown application id"); return; }
        if (m.GameVersion.Length == 0 || m.GameVersion.Length > _options.MaxNameLength) { Refuse(peer, "invalid game version"); return; }
        if (m.NickName.Length > _options.MaxNameLength || m.UserId.Length > _options.MaxNameLength) { Refuse(peer, "name too long"); return; }
        if (peer.Properties.SizeAfter(props).Bytes > _options.MaxPropertyBytes) { Refuse(peer, "player properties too large"); return; }
        // Application id and game version together decide which lobby and rooms the peer sees, so
        // clients of different versions never meet.
        peer.Partition = m.AppId + "/" + m.GameVersion;

        var verifier = _options.PlayerVerifier;
        // Without a verifier the name and id are taken as the client claims them, and
        // `Authenticated` is not set, which leaves the nickname changeable later.
        if (verifier == null)
        {
            peer.NickName = m.NickName;
            peer.UserId = m.UserId;
            peer.Properties.Merge(props);
            Welcome(peer);
            return;
        }
        if (m.Ticket.Length == 0) { Refuse(peer, DisconnectCode.AuthenticationFailed, "no session ticket: sign in first"); return; }
        if (m.Ticket.Length > _options.MaxTicketLength) { Refuse(peer, DisconnectCode.AuthenticationFailed, "session ticket too long"); return; }
        // Set on the loop before the task starts, so the next message already sees it. The
        // properties wait on the peer until the answer comes.
        peer.Verifying = true;
        peer.PendingProperties = props;
        // Copied to locals because a lambda cannot capture an `in` parameter.
        var ticket = m.Ticket;
        var stopping = _stopping.Token;
        // On the pool, so a verifier that blocks before its first await still cannot hold up the loop.
        _ = Task.Run(() => VerifyAsync(verifier, peer, ticket, stopping));
    }

    /// <summary>
    /// Ends in exactly one queued outcome whether the verifier answers, fails or hangs, since a
    /// peer without one would stay in `Verifying`.
    /// </summary>
    private async Task VerifyAsync(IPlayerVerifier verifier, ServerPeer peer, string ticket, CancellationToken stopping)
    {
        Verification outcome;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        timeout.CancelAfter(_options.VerificationTimeoutMs);
        try
        {
            // WaitAsync: a verifier that ignores the token still cannot keep the client waiting past the time-out.
            var player = await verifier.VerifyAsync(ticket, timeout.Token).AsTask().WaitAsync(timeout.Token).ConfigureAwait(false);
            outcome = new Verification(peer, player, player == null ? VerificationFailure.Rejected : VerificationFailure.None, null);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            outcome = new Verification(peer, null, VerificationFailure.TimedOut, null);
        }
        catch (Exception e)
        {
            outcome = new Verification(peer, null, VerificationFailure.Unavailable, e.GetType().Name + ": " + e.Message);
        }
        // Queued before the wake, so the loop finds the outcome when it looks.
        _inbox.Enqueue(new Inbound { Kind = InboundKind.Verified, Connection = peer.Connection, Verification = outcome });
        Wake();
    }

    /// <summary>
    /// Runs on the loop, so it may change peers and tables. Each failure kind returns from the
    /// switch; only `None` goes on.
    /// </summary>
    private void CompleteHello(Verification v)
    {
        var peer = v.Peer;
        peer.Verifying = false;
        // The connection number alone is not enough: the entry has to be this very peer object, or
        // the answer would act on a connection that is gone.
        if (peer.Dropped || !_peers.TryGetValue(peer.Connection, out var current) || current != peer) return; // left while waiting
        var player = v.Player;
        switch (v.Failure)
        {
            case VerificationFailure.Rejected: Refuse(peer, DisconnectCode.AuthenticationFailed, "session ticket not accepted: sign in again"); return;
            case VerificationFailure.TimedOut: Refuse(peer, DisconnectCode.AuthenticationFailed, "player verification timed out: try again"); return;
            case VerificationFailure.Unavailable:
                Refusal("verifications failed", () => $"Player verification failed for {Describe(peer)}: {v.Detail}");
                Refuse(peer, DisconnectCode.AuthenticationFailed, "player verification unavailable: try again");
                return;
        }
        // The id becomes a table key and the peer's user id, so an empty or overlong one is
        // refused. The client is told only that verification is unavailable; the log has the
        // reason.
        if (player == null || player.PlayerId.Length == 0 || player.PlayerId.Length > _options.MaxNameLength)
        {
            Refusal("verifications failed", () => $"Player verifier answered an unusable player id for {Describe(peer)}");
            Refuse(peer, DisconnectCode.AuthenticationFailed, "player verification unavailable: try again");
            return;
        }
        // The older connection is told why before it is forgotten, and the table entry is then
        // pointed at the new peer, which keeps one connection per player.
        if (_players.TryGetValue(player.PlayerId, out var older) && older != peer)
        {
            Refusal("connections replaced", () => $"Replaced {Describe(older)}: player {player.PlayerId} connected again");
            SendDisconnect(older, DisconnectCode.Replaced, "this player connected again from elsewhere");
            Forget(older, "replaced");
        }
        _players[player.PlayerId] = peer;
        peer.UserId = player.PlayerId;
        // A missing display name becomes empty and a long one is cut, not refused: with a limit of
        // 32, a name of 40 characters keeps its first 32.
        var name = player.DisplayName ?? "";
        peer.NickName = name.Length > _options.MaxNameLength ? name[.._options.MaxNameLength] : name;
        peer.Authenticated = true;
        // The size was checked in `OnHello` and still holds, because a peer that is not ready
        // cannot change its properties.
        peer.Properties.Merge(peer.PendingProperties ?? []);
        peer.PendingProperties = null;
        Welcome(peer);
    }

    /// <summary>
    /// Both paths end here, after identity and properties are in place, because the welcome reports
    /// them and `Ready` opens the other operations.
    /// </summary>
    private void Welcome(ServerPeer peer)
    {
        peer.Ready = true;
        Send(peer, new MsgWelcome(Time, peer.UserId, peer.NickName, peer.Authenticated), Delivery.Reliable);
    }
}
