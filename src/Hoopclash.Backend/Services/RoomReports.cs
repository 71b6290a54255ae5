using System.Text;
using System.Text.Json;
using Hoopclash.Backend.Client;
using Hoopclash.Backend.Http;
using Microsoft.Extensions.Logging;

namespace Hoopclash.Backend.Services;

/// <summary>
/// What the relay saw in its rooms, stored once per report id; then every room of the batch that
/// a ticket names is settled as far as the new reports tell. A batch is checked whole and stored
/// whole: one bad report refuses it with a 400 that names the report.
/// </summary>
public static class RoomReports
{
    public const int MaxIdLength = 64;
    public const int MaxRoomLength = MatchTickets.MaxRoomLength;
    public const int MaxLobbyKeyLength = 128;
    public const int MaxPlayerIdLength = 64;
    public const int MaxDataEntries = 8;
    public const int MaxDataKeyLength = 32;
    public const int MaxDataValueLength = 256;
    /// <summary>Relay clocks ahead of the backend by more than this are refused rather than trusted.</summary>
    public static readonly TimeSpan MaxAhead = TimeSpan.FromMinutes(5);

    public static async Task<ReportRoomsResult> StoreAsync(BackendContext b, ReportRoomsRequest r, CancellationToken ct)
    {
        var reports = Validate(r, b.NowTicks);
        var fresh = await b.Store.WriteAsync(s =>
        {
            var now = b.NowTicks;
            var sql = new StringBuilder("INSERT INTO room_reports (report_id, kind, room, lobby_key, player_id, at_ticks, data, received_ticks) VALUES ");
            var args = new List<object?>(reports.Count * 8);
            for (var i = 0; i < reports.Count; i++)
            {
                // Placeholders only: the values travel as parameters.
                if (i > 0) sql.Append(", ");
                sql.Append('(');
                for (var j = 0; j < 8; j++) sql.Append(j > 0 ? ", @p" : "@p").Append(i * 8 + j);
                sql.Append(')');
                var x = reports[i];
                args.AddRange([x.ReportId, x.Kind, x.Room, x.LobbyKey, x.PlayerId, x.AtUtc.Ticks,
                    x.Data is { Count: > 0 } ? JsonSerializer.Serialize(x.Data) : null, now]);
            }
            sql.Append(" ON CONFLICT (report_id) DO NOTHING");
            return s.ExecuteAsync(sql.ToString(), [.. args]);
        }, ct).ConfigureAwait(false);

        // Settled after the reports are safe, each room on its own: a room that fails to settle
        // now is settled by a later claim, status call or the sweep, and never costs the relay its batch.
        var config = b.Config;
        foreach (var room in reports.Select(x => x.Room).Distinct().Order(StringComparer.Ordinal))
        {
            try
            {
                var disputes = await b.Store.WriteAsync(async s =>
                {
                    if (!await MatchRooms.LockAsync(s, room).ConfigureAwait(false)) return [];
                    return await MatchSettlement.SettleAsync(s, config, await MatchRooms.LoadAsync(s, room).ConfigureAwait(false), b.NowTicks).ConfigureAwait(false);
                }, ct).ConfigureAwait(false);
                MatchSettlement.Log(b, disputes);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                b.Logger.LogError("Could not settle room {Room} after its reports: {Error}", room, e.Message);
            }
        }
        return new ReportRoomsResult { Accepted = r.Reports.Count, Duplicates = r.Reports.Count - fresh };
    }

    /// <summary>The batch's reports, each id once and every time in UTC; refuses the whole batch on the first bad one.</summary>
    public static List<RoomReport> Validate(ReportRoomsRequest? r, long nowTicks)
    {
        if (r?.Reports is null || r.Reports.Count == 0) throw Bad("The batch holds no reports.");
        if (r.Reports.Count > ReportRoomsRequest.MaxReports) throw Bad($"A batch holds at most {ReportRoomsRequest.MaxReports} reports, not {r.Reports.Count}.");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<RoomReport>(r.Reports.Count);
        for (var i = 0; i < r.Reports.Count; i++)
        {
            var x = r.Reports[i] ?? throw Bad($"Report {i} is null.");
            x = x with { AtUtc = Utc(x.AtUtc) };
            var problem = Problem(x, nowTicks);
            if (problem is not null)
                throw Bad(Text(x.ReportId, MaxIdLength) ? $"Report {i} ('{x.ReportId}'): {problem}" : $"Report {i}: {problem}");
            if (seen.Add(x.ReportId)) result.Add(x with { LobbyKey = string.IsNullOrEmpty(x.LobbyKey) ? null : x.LobbyKey });
        }
        return result;
    }

    private static string? Problem(RoomReport x, long nowTicks)
    {
        if (!Text(x.ReportId, MaxIdLength)) return $"ReportId must have 1 to {MaxIdLength} characters and no control characters.";
        if (x.Kind is null || !RoomReportKinds.All.Contains(x.Kind)) return $"Kind must be one of {string.Join(", ", RoomReportKinds.All)}.";
        if (!Text(x.Room, MaxRoomLength)) return $"Room must have 1 to {MaxRoomLength} characters and no control characters.";
        if (!string.IsNullOrEmpty(x.LobbyKey) && !Text(x.LobbyKey, MaxLobbyKeyLength)) return $"LobbyKey has at most {MaxLobbyKeyLength} characters and no control characters.";
        var needsPlayer = x.Kind is RoomReportKinds.Created or RoomReportKinds.Joined or RoomReportKinds.Left;
        if (needsPlayer ? !Text(x.PlayerId, MaxPlayerIdLength) : x.PlayerId is not null && x.PlayerId.Length > 0 && !Text(x.PlayerId, MaxPlayerIdLength))
            return $"PlayerId must have 1 to {MaxPlayerIdLength} characters{(needsPlayer ? $" for a '{x.Kind}' report" : "")}.";
        if (x.AtUtc.Year < 2000) return "AtUtc is missing.";
        if (x.AtUtc.Ticks > nowTicks + MaxAhead.Ticks) return "AtUtc is ahead of the backend's clock.";
        if (x.Data is { } data)
        {
            if (data.Count > MaxDataEntries) return $"Data holds at most {MaxDataEntries} entries.";
            foreach (var (k, v) in data)
                if (!Text(k, MaxDataKeyLength) || v is null || v.Length > MaxDataValueLength)
                    return $"Data keys have 1 to {MaxDataKeyLength} characters and values at most {MaxDataValueLength}.";
        }
        return null;
    }

    /// <summary>A time without a zone is taken as UTC, as the wire format promises.</summary>
    private static DateTime Utc(DateTime t) => t.Kind switch
    {
        DateTimeKind.Local => t.ToUniversalTime(),
        DateTimeKind.Unspecified => DateTime.SpecifyKind(t, DateTimeKind.Utc),
        _ => t,
    };

    private static bool Text(string? s, int max) => !string.IsNullOrEmpty(s) && s.Length <= max && !s.Any(char.IsControl);

    private static ApiException Bad(string m) => ApiException.BadRequest(BackendErrorCode.InvalidRoomReport, "InvalidRoomReport", m);
}
