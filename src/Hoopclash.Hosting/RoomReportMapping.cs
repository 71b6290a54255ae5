using Hoopclash.Backend.Client;
using BackendReport = Hoopclash.Backend.Client.RoomReport;
using RelayReport = Hoopclash.Relay.RoomReport;
using Hoopclash.Relay;

namespace Hoopclash.Hosting;

/// <summary>A relay room report in the backend's words: its kind names, UTC time and a data map within the backend's bounds.</summary>
internal static class RoomReportMapping
{
    /// <summary>Data key of the relay's own room id: the backend knows rooms by name, which a later room may reuse.</summary>
    public const string RoomIdKey = "roomId";
    /// <summary>Data key of the room's "app/version".</summary>
    public const string GameVersionKey = "gameVersion";

    public static string? KindName(RoomReportKind kind) => kind switch
    {
        RoomReportKind.Created => RoomReportKinds.Created,
        RoomReportKind.Joined => RoomReportKinds.Joined,
        RoomReportKind.Left => RoomReportKinds.Left,
        RoomReportKind.RoundStart => RoomReportKinds.RoundStart,
        RoomReportKind.Result => RoomReportKinds.Result,
        RoomReportKind.Closed => RoomReportKinds.Closed,
        _ => null,
    };

    /// <summary>Null for a kind the backend does not know.</summary>
    public static BackendReport? ToBackend(RelayReport r)
    {
        if (KindName(r.Kind) is not { } kind) return null;
        return new BackendReport
        {
            ReportId = r.ReportId,
            Kind = kind,
            Room = r.Room,
            LobbyKey = string.IsNullOrEmpty(r.LobbyKey) ? null : r.LobbyKey,
            PlayerId = string.IsNullOrEmpty(r.PlayerId) ? null : r.PlayerId,
            AtUtc = r.AtUtc.UtcDateTime,
            Data = Data(r),
        };
    }

    private static Dictionary<string, string> Data(RelayReport r)
    {
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in r.Data) Add(data, k, v);
        Add(data, RoomIdKey, r.RoomId);
        Add(data, GameVersionKey, r.GameVersion);
        return data;
    }

    /// <summary>
    /// Within the backend's bounds, or left out: a value over them (a long result event) would make it refuse the
    /// whole report. Data is kept for operators and never decides money, so a shortened value loses nothing that pays.
    /// </summary>
    private static void Add(Dictionary<string, string> data, string key, string? value)
    {
        if (data.Count >= MaxEntries || string.IsNullOrEmpty(key) || key.Length > MaxKeyLength || key.Any(char.IsControl)) return;
        value ??= "";
        data[key] = value.Length <= MaxValueLength ? value : value[..(MaxValueLength - 1)] + "…";
    }

    // The backend's limits (Api/README.md): at most 8 entries, keys up to 32 and values up to 256 characters.
    private const int MaxEntries = 8;
    private const int MaxKeyLength = 32;
    private const int MaxValueLength = 256;
}
