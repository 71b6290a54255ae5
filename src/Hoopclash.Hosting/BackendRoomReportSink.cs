using Hoopclash.Backend.Client;
using Hoopclash.Relay;
using BackendReport = Hoopclash.Backend.Client.RoomReport;
using RelayReport = Hoopclash.Relay.RoomReport;

namespace Hoopclash.Hosting;

/// <summary>
/// Delivers the relay's room reports to the backend. A failure the backend may get over (no answer, 5xx, 429, a
/// wrong credential an operator can fix) is thrown, so the relay's reporter sends the batch again with back-off;
/// resent reports are no-ops there. A refusal that will never change (400 <see cref="BackendErrorCode.InvalidRoomReport"/>,
/// or a body over its size limit) is narrowed down by halving the batch until the refused reports stand alone;
/// those are logged and dropped, and the rest is stored.
/// </summary>
public sealed class BackendRoomReportSink(BackendServerClient backend, Action<string>? log = null) : IRoomReportSink
{
    private readonly Action<string> _log = log ?? (_ => { });

    public async Task SendAsync(IReadOnlyList<RelayReport> batch, CancellationToken ct)
    {
        var reports = new List<BackendReport>(batch.Count);
        foreach (var r in batch)
        {
            if (RoomReportMapping.ToBackend(r) is { } mapped) reports.Add(mapped);
            else _log($"Room report {r.ReportId} dropped: the backend knows no kind {r.Kind}");
        }
        for (var i = 0; i < reports.Count; i += ReportRoomsRequest.MaxReports)
            await DeliverAsync(reports.GetRange(i, Math.Min(ReportRoomsRequest.MaxReports, reports.Count - i)), ct).ConfigureAwait(false);
    }

    private async Task DeliverAsync(List<BackendReport> reports, CancellationToken ct)
    {
        try
        {
            await backend.ReportRoomsAsync(reports, ct).ConfigureAwait(false);
        }
        catch (BackendException e) when (IsFinal(e.Error))
        {
            if (reports.Count == 1)
            {
                var r = reports[0];
                _log($"Room report {r.ReportId} ({r.Kind}, room '{r.Room}') refused by the backend and dropped: {e.Error.Report}");
                return;
            }
            var half = reports.Count / 2;
            await DeliverAsync(reports.GetRange(0, half), ct).ConfigureAwait(false);
            await DeliverAsync(reports.GetRange(half, reports.Count - half), ct).ConfigureAwait(false);
        }
    }

    private static bool IsFinal(BackendError e) => e.Code is BackendErrorCode.InvalidRoomReport or BackendErrorCode.RequestTooLarge;
}
