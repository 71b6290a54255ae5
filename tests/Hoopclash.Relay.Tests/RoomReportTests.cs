/*
 * Drives a real relay over the in-memory network and checks which room reports reach a recording
 * sink, in what order and with what data. Tests build the relay through one helper that turns
 * reporting on with short batch and retry delays, then take clients through creating, joining,
 * playing and leaving. Reports are delivered apart from the room operations that cause them, so
 * the tests wait on the sink or on the server's report counters before they assert. Nothing but
 * constants is shared: each test has its own sink and relay.
 */
namespace Hoopclash.Relay.Tests;

public class RoomReportTests
{
    private const string RoundKey = "#roomTimer";
    private const byte ResultCode = 102;
    /// <summary>
    /// Serves as the name of a room property. Reports are expected to carry this name as their
    /// LobbyKey, not the property's value of 1.
    /// </summary>
    private const string Stake = "shooting_race/beginner";

    /// <summary>
    /// Leaves udp at its default of false, so clients must be made by the harness to reach this
    /// server.
    /// </summary>
    private static RelayHarness Reporting(RecordingSink sink, Action<RoomReportOptions>? tune = null, TimeProvider? time = null) =>
        new(configure: o =>
        {
            o.Reports = new RoomReportOptions
            {
                Sink = sink, RoundStartPropertyKey = RoundKey, ResultEventCode = ResultCode, BatchIntervalMs = 20, RetryBaseDelayMs = 5, RetryMaxDelayMs = 50,
            };
            // Runs after the defaults are in place, so a value set by a test wins over them.
            tune?.Invoke(o.Reports);
        }, time: time);

    private static RoomOptions StakeRoom(int playerTtl = 0) => new()
    {
        MaxPlayers = 2, CustomRoomProperties = new() { [Stake] = 1 }, CustomRoomPropertiesForLobby = [Stake], PlayerTtl = playerTtl,
    };

    /// <summary>
    /// A Closed report is about no player, so it comes out as "Closed " with a trailing space,
    /// which the expected lists must keep.
    /// </summary>
    private static string Of(RoomReport r) => $"{r.Kind} {r.PlayerId}";

    [Fact]
    public void A_match_is_reported_from_creation_to_close_with_the_result_only_from_the_master()
    {
        var sink = new RecordingSink();
        using var h = Reporting(sink);
        var a = h.InNewRoom("a", "match", StakeRoom());
        var b = h.Joined("b", "match");
        var changes = 0;
        b.RoomPropertiesChanged += _ => changes++;
        a.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { [RoundKey] = 12.5 });
        // The round start has to be through before the results are raised, or the order of reports
        // asserted below would be left to chance.
        h.Until(() => changes == 1, "round start seen");
        var events = 0;
        a.EventReceived += _ => events++;
        b.EventReceived += _ => events++;
        b.RaiseEvent(ResultCode, [(byte)1, "i won"]);             // not the master: relayed, not reported
        a.RaiseEvent(ResultCode, [(byte)2, 3, 1, 0.5f, "basket"]);
        h.Until(() => events == 2, "both results relayed");
        a.CurrentRoom.SetCustomProperties(new Dictionary<string, object?> { [RoundKey] = 20.0 }); // a second set: not a new start
        h.Until(() => changes == 2, "second set seen");
        b.LeaveRoom();
        // b's departure is awaited before a leaves, which fixes the order Left b-id, Left a-id,
        // Closed.
        h.Until(() => a.CurrentRoom!.PlayerCount == 1, "b gone");
        a.LeaveRoom();
        // Closed is the last report of a room, so once it is in the sink the whole sequence can be
        // read.
        h.Until(() => sink.Accepted.Any(r => r.Kind == RoomReportKind.Closed), "room closed reported");

        var reports = sink.Accepted;
        Assert.Equal(["Created a-id", "Joined a-id", "Joined b-id", "RoundStart a-id", "Result a-id", "Left b-id", "Left a-id", "Closed "],
            reports.Select(Of));
        Assert.All(reports, r => Assert.Equal((Stake, "match", RelayHarness.AppId + "/v1"), (r.LobbyKey, r.Room, r.GameVersion)));
        Assert.Single(reports.Select(r => r.RoomId).Distinct());
        Assert.Equal(reports.Length, reports.Select(r => r.ReportId).Distinct().Count());
        var result = reports.Single(r => r.Kind == RoomReportKind.Result);
        // The content is reported as JSON text: the byte 2 becomes 2, 0.5f becomes 0.5 and the
        // string is quoted.
        Assert.Equal("[2,3,1,0.5,\"basket\"]", result.Data[RoomReportData.Content]);
        Assert.Equal("a-id", result.Data[RoomReportData.Sender]);
        // 12.5 is the first value set; the later 20.0 made no report, or Single would throw.
        Assert.Equal("12.5", reports.Single(r => r.Kind == RoomReportKind.RoundStart).Data[RoomReportData.Value]);
        var left = reports.First(r => r.Kind == RoomReportKind.Left);
        Assert.Equal(("left", "true"), (left.Data[RoomReportData.Reason], left.Data[RoomReportData.RoundStarted]));
        Assert.Equal("empty", reports.Last().Data[RoomReportData.Reason]);
        // OrderBy is stable, so reports with equal times keep their place and the check fails only
        // if a report is stamped earlier than one before it.
        Assert.Equal(reports.OrderBy(r => r.AtUtc).Select(r => r.ReportId), reports.Select(r => r.ReportId));
    }

    [Fact]
    public void A_connection_lost_beyond_its_player_ttl_is_reported_left_when_the_seat_expires_and_open_rooms_close_at_stop()
    {
        var sink = new RecordingSink();
        var clock = new ManualClock();
        // With LobbyKeyProperty set, the lobby key is the value of the named property, here
        // "attack_defend/pro", rather than a property's name.
        using var h = Reporting(sink, r => r.LobbyKeyProperty = "lobby", clock);
        var a = h.Connected("a");
        a.CreateRoom("ttl", new RoomOptions { PlayerTtl = 10_000, CustomRoomProperties = new() { ["lobby"] = "attack_defend/pro" } });
        h.UntilStepping(clock, () => a.InRoom, "a in room");
        var b = h.Connected("b");
        b.JoinRoom("ttl");
        h.UntilStepping(clock, () => b.InRoom && a.CurrentRoom!.PlayerCount == 2, "b joined");
        b.Disconnect(); // no leave: the seat is held
        // Only a is still connected at a count of 1. The clock must not jump before this, so that
        // b's ten-second hold starts ahead of the eleven seconds added below.
        h.Until(() => h.Server.PeerCount == 1, "the server saw b go");

        RelayPlayer? left = null;
        a.PlayerLeft += p => left = p;
        clock.Advance(TimeSpan.FromSeconds(11));
        h.UntilStepping(clock, () => left != null, "seat expired");
        // The clock stands still during this wait, which keeps the report's time close to the one
        // compared below.
        h.Until(() => sink.Accepted.Any(r => r.Kind == RoomReportKind.Left), "left reported");
        var gone = sink.Accepted.Single(r => r.Kind == RoomReportKind.Left);
        // RoundStarted is "false" because the round key was never set in this room.
        Assert.Equal(("b-id", "seat expired", "false"), (gone.PlayerId, gone.Data[RoomReportData.Reason], gone.Data[RoomReportData.RoundStarted]));
        Assert.Equal("attack_defend/pro", gone.LobbyKey);
        Assert.Equal(clock.GetUtcNow(), gone.AtUtc, TimeSpan.FromSeconds(1));

        h.Server.Stop();
        // Read without waiting: Stop has to hand over the last reports before it returns. The room
        // was still open because a never left it.
        var closed = Assert.Single(sink.Accepted, r => r.Kind == RoomReportKind.Closed);
        Assert.Equal("server stopped", closed.Data[RoomReportData.Reason]);
    }

    [Fact]
    public void Failed_deliveries_are_retried_with_the_same_reports_until_the_backend_takes_them()
    {
        var sink = new RecordingSink();
        sink.FailNext(3);
        using var h = Reporting(sink);
        h.InNewRoom("a", "retry");
        // Counts reports the sink took, so the three failed attempts add nothing to it.
        h.Until(() => h.Server.Stats.ReportsSent == 2, "created and joined delivered");
        Assert.Equal(["Created a-id", "Joined a-id"], sink.Accepted.Select(Of));
        Assert.True(h.Server.Stats.ReportSendFailures >= 3);
        Assert.Equal(0, h.Server.Stats.ReportsDropped);
        // The server's logger adds to this list under the same lock, possibly from another thread,
        // while the test enumerates it.
        lock (h.Log) Assert.Contains(h.Log, l => l.Contains("retrying with back-off"));
    }

    [Fact]
    public void A_backend_that_is_down_for_long_costs_the_oldest_reports_but_never_the_relay()
    {
        var sink = new RecordingSink { Hang = true };
        using var h = Reporting(sink, r => { r.MaxQueuedReports = 10; r.SendTimeoutMs = 20; r.BatchSize = 4; });
        var a = h.Connected("a");
        for (int i = 0; i < 12; i++)
        {
            a.CreateRoom("down-" + i);
            // Getting into each room while the sink hangs is the proof that room operations do not
            // wait for the backend.
            h.Until(() => a.InRoom, $"room {i} made while the backend hangs");
            a.LeaveRoom();
            h.Until(() => !a.InRoom && a.IsConnectedAndReady, $"room {i} left");
        }
        // 12 rooms x (created, joined, left, closed): more than the queue and the batch in flight hold.
        h.Until(() => h.Server.Stats.ReportsRaised == 48, "all reports made");
        // At most 10 reports queued and 4 in flight can be held while nothing is accepted, so of
        // 48 some 34 must go.
        Assert.True(h.Server.Stats.ReportsDropped > 0);
        // The batch in flight fails at its send time-out, which may come after the last report was made.
        h.Until(() => h.Server.Stats.ReportSendFailures > 0, "a send to the hanging backend timed out");

        sink.Hang = false;
        // Each report must end as either sent or dropped. With the queue empty the two counts add
        // up to 48, so none was lost uncounted.
        h.Until(() => h.Server.Stats.ReportsQueued == 0 && h.Server.Stats.ReportsSent + h.Server.Stats.ReportsDropped == 48, "the rest delivered");
        var accepted = sink.Accepted;
        Assert.Equal(accepted.Length, accepted.Select(r => r.ReportId).Distinct().Count());
        Assert.Contains(accepted, r => r.Room == "down-11" && r.Kind == RoomReportKind.Closed); // the newest survive
        // Of the rooms before the newest ten reports' (down-9 on), only the one batch in flight can have got through:
        // which batch that was depends on when the sender first woke, so no particular old room is named here.
        Assert.InRange(accepted.Count(r => int.Parse(r.Room["down-".Length..]) < 9), 0, 4);
        Assert.True(accepted.Length < 48);
    }
}
