using Hoopclash.Backend.Client;
using Hoopclash.Relay;

namespace Hoopclash.Hosting;

/// <summary>
/// Verifies a hello's session ticket with the backend that issued it. An unknown or expired ticket is refused; so is
/// every ticket while the backend cannot be asked (logged once per <see cref="OutageLogInterval"/>, never thrown at
/// the relay, so an outage is not a log line per hello). Tickets never reach the log.
/// </summary>
public sealed class BackendPlayerVerifier : IPlayerVerifier
{
    public static readonly TimeSpan OutageLogInterval = TimeSpan.FromSeconds(30);

    private readonly BackendServerClient _backend;
    private readonly OutageLog _outage;

    public BackendPlayerVerifier(BackendServerClient backend, Action<string>? log = null, TimeProvider? time = null)
    {
        _backend = backend;
        _outage = new OutageLog(log ?? (_ => { }), OutageLogInterval, time ?? TimeProvider.System);
    }

    public async ValueTask<VerifiedPlayer?> VerifyAsync(string ticket, CancellationToken ct)
    {
        try
        {
            var who = await _backend.VerifySessionAsync(ticket, ct).ConfigureAwait(false);
            _outage.Answered("Player verification: the backend answers");
            return new VerifiedPlayer(who.PlayerId, who.DisplayName ?? "");
        }
        catch (BackendException e) when (e.Error.Code == BackendErrorCode.NotAuthenticated)
        {
            // The backend answered: this ticket is simply not (or no longer) a session.
            _outage.Answered("Player verification: the backend answers");
            return null;
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return null; // the relay gave up waiting and says so itself
        }
        catch (Exception e)
        {
            var why = e is BackendException be ? be.Error.Report : e.GetType().Name + ": " + e.Message;
            _outage.Failed($"Player verification unavailable, players are refused: {_backend.BaseUrl} {why}");
            return null;
        }
    }
}
