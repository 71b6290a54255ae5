/*
 * Turns room events into reports and queues them on the optional reporter. The Report* helpers and
 * the two Check* methods gather the data for one kind of event and pass it to Report, which adds
 * the room's identity, a fresh id and the time. Without a reporter nothing is queued, but a round
 * start is still recorded on the room and counted. LobbyKey is stored on the room at creation and
 * read from there by Report.
 */
using Hoopclash.Relay.Protocol;
using Hoopclash.Relay.Protocol.Messages;

namespace Hoopclash.Relay;

/// <summary>The room facts the backend is told of: created, joined, left, round start, result, closed.</summary>
public sealed partial class RelayServer
{
    /// <summary>
    /// Shared empty map for reports that carry no data, such as Created, so the data field is not
    /// null.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, string> NoData = new Dictionary<string, string>();
    private RoomReporter? _reporter;

    private RoomReportOptions Reports => _options.Reports;

    private void Report(ServerRoom room, RoomReportKind kind, string? playerId, IReadOnlyDictionary<string, string>? data = null)
    {
        // An empty player id is sent as null. With no reporter the arguments are not evaluated
        // either, so no id or time is produced.
        _reporter?.Enqueue(new RoomReport(Guid.NewGuid().ToString("N"), kind, room.Id, room.Name, room.Partition, room.LobbyKey,
            string.IsNullOrEmpty(playerId) ? null : playerId, _options.TimeProvider.GetUtcNow(), data ?? NoData));
    }

    private string? LobbyKeyOf(ServerRoom room)
    {
        // When a key property is configured it alone decides: a room without that property gets
        // null, with no fallback to the key list.
        if (Reports.LobbyKeyProperty is { } key)
            return room.Properties.TryGet(key, out var raw) ? Text(raw) : null;
        // Ordinal sorting makes the text independent of set order: keys "mode" and "map" give
        // "map,mode".
        return room.LobbyKeys.Count == 0 ? null : string.Join(",", room.LobbyKeys.Order(StringComparer.Ordinal));
    }

    /// <summary>A string value as it is; anything else as JSON.</summary>
    private static string Text(ReadOnlySpan<byte> encoded)
    {
        // The first byte is the type tag. For a string the reader starts just after it; other
        // values, and empty input, go to the JSON renderer with the tag included.
        if (encoded.Length > 0 && encoded[0] == (byte)ValueTag.String)
        {
            var r = new ValueReader(encoded[1..]);
            return r.ReadString();
        }
        return ValueJson.Render(encoded);
    }

    private void ReportCreated(ServerRoom room, ServerPeer creator)
    {
        if (_reporter == null) return;
        // Must precede Report, which reads the stored key.
        room.LobbyKey = LobbyKeyOf(room);
        Report(room, RoomReportKind.Created, creator.UserId);
    }

    private void ReportJoined(ServerRoom room, ServerPeer peer, bool rejoined)
    {
        if (_reporter == null) return;
        Report(room, RoomReportKind.Joined, peer.UserId, new Dictionary<string, string>
        {
            [RoomReportData.Actor] = peer.Actor.ToString(System.Globalization.CultureInfo.InvariantCulture),
            [RoomReportData.Rejoined] = rejoined ? "true" : "false",
        });
    }

    private void ReportLeft(ServerRoom room, string userId, string reason)
    {
        if (_reporter == null) return;
        Report(room, RoomReportKind.Left, userId, new Dictionary<string, string>
        {
            [RoomReportData.Reason] = reason,
            [RoomReportData.RoundStarted] = room.RoundStarted ? "true" : "false",
        });
    }

    private void ReportClosed(ServerRoom room, string reason)
    {
        if (_reporter == null) return;
        Report(room, RoomReportKind.Closed, null, new Dictionary<string, string>
        {
            [RoomReportData.Reason] = reason,
            [RoomReportData.RoundStarted] = room.RoundStarted ? "true" : "false",
        });
    }

    /// <summary>The round-start property set non-null for the first time in this room.</summary>
    private void CheckRoundStart(ServerRoom room, ServerPeer setter, List<(string Key, byte[] Value)> changes)
    {
        // RoundStarted latches, so a later change of the property does not count a second start.
        if (room.RoundStarted || Reports.RoundStartPropertyKey is not { } key) return;
        foreach (var (k, v) in changes)
        {
            // A lone null tag clears the property and does not start a round; a later change with
            // a real value still can.
            if (k != key || (v.Length == 1 && v[0] == (byte)ValueTag.Null)) continue;
            room.RoundStarted = true;
            CountMatchStart(room);
            if (_reporter != null)
                Report(room, RoomReportKind.RoundStart, setter.UserId, new Dictionary<string, string> { [RoomReportData.Value] = ValueJson.Render(v) });
            return;
        }
    }

    /// <summary>The result event, believed only from the room's master.</summary>
    private void CheckResult(ServerRoom room, ServerPeer sender, in MsgRaiseEvent m)
    {
        if (_reporter == null || Reports.ResultEventCode != m.Code || room.MasterActor != sender.Actor) return;
        string content;
        // Content that cannot be decoded is reported as JSON null, so the result report itself is
        // not lost.
        try { content = ValueJson.Render(m.Content.Span); }
        catch (RelayCodecException) { content = "null"; }
        Report(room, RoomReportKind.Result, sender.UserId, new Dictionary<string, string>
        {
            [RoomReportData.Content] = content,
            [RoomReportData.Sender] = sender.UserId,
        });
    }

    /// <summary>Why a connection left its room, in the words of a report.</summary>
    private static string LeaveReason(string peerGoneReason) => peerGoneReason switch
    {
        "timeout" or "disconnected" or "replaced" => peerGoneReason,
        _ => "dropped",
    };
}
