/*
 * Sends batches of room reports through the sink to a live backend, then reads the stored reports
 * straight from that backend's database. One theory checks that refused reports are logged and
 * left out while the rest are kept, also when the batch is sent twice. A fact checks how a long
 * data value is cut, and a second theory gives the sink a client whose calls cannot succeed and
 * expects an exception. Each test case starts its own services, so the same report ids can be used
 * again without meeting rows of another case.
 */
using Hoopclash.Backend.Client;
using Hoopclash.Relay;
using RelayReport = Hoopclash.Relay.RoomReport;

namespace Hoopclash.Hosting.Tests;

/// <summary>
/// The sink against a real backend: what the backend will never take is dropped alone and logged, the rest is
/// stored; what may pass later is thrown back, so the relay sends the batch again.
/// </summary>
public sealed class RoomReportSinkTests
{
    /// <summary>
    /// The defaults make a report the backend accepts, so a case overrides only the field it is
    /// about. A null player stays null and differs from the empty one used in the batch of forty;
    /// null data becomes an empty dictionary.
    /// </summary>
    private static RelayReport Report(string id, RoomReportKind kind = RoomReportKind.Joined, string room = "sink-room", string? player = "p-1",
        string? lobby = LiveServices.RoomKey, Dictionary<string, string>? data = null) =>
        new(id, kind, "relay-room-id", room, "hoopclash/v1", lobby, player, DateTimeOffset.UtcNow, data ?? new Dictionary<string, string>());

    /// <summary>
    /// Ids run r000, r001 and so on, unique within the batch. When make is null the conditional
    /// call gives null and the plain report is used instead.
    /// </summary>
    private static List<RelayReport> Many(int n, Func<int, RelayReport>? make = null) =>
        [.. Enumerable.Range(0, n).Select(i => make?.Invoke(i) ?? Report($"r{i:000}"))];

    /// <summary>Situations by name, so a failing case reads as its name rather than a dump of its reports.</summary>
    private static readonly Dictionary<string, Func<List<RelayReport>>> Situations = new()
    {
        ["a good batch of every kind"] = () => [.. Enum.GetValues<RoomReportKind>().Select(k => Report("r-" + k, k))],
        ["a room name with a control character among good reports"] = () => [Report("r1"), Report("r2", room: "bad\u0007room"), Report("r3")],
        ["a join without its player, as a relay that verifies nobody makes it"] = () => [Report("r1"), Report("r2", player: null), Report("r3")],
        ["two refused reports in a batch of forty"] = () => Many(40, i => i is 7 or 31 ? Report($"r{i:000}", RoomReportKind.Left, player: "") : Report($"r{i:000}")),
        ["more reports than one call carries"] = () => Many(250),
        ["a batch whose body is over the backend's size limit"] = () => Many(100, i => Report($"r{i:000}", room: new string('r', 128), lobby: new string('k', 128),
            data: new() { ["content"] = new string('c', 600), ["sender"] = new string('s', 600) })),
    };

    /// <summary>
    /// The names are keys into Situations and must match its entries exactly, or the lookup throws
    /// before any service starts.
    /// </summary>
    public static TheoryData<string, string[]> Batches => new()
    {
        // situation, the reports the backend must refuse (the rest must be stored)
        { "a good batch of every kind", [] },
        { "a room name with a control character among good reports", ["r2"] },
        { "a join without its player, as a relay that verifies nobody makes it", ["r2"] },
        { "two refused reports in a batch of forty", ["r007", "r031"] },
        { "more reports than one call carries", [] },
        { "a batch whose body is over the backend's size limit", [] },
    };

    [Theory]
    [MemberData(nameof(Batches))]
    public async Task What_the_backend_will_never_take_is_dropped_alone_and_the_rest_is_stored(string situation, string[] refused)
    {
        // Built once and sent twice below, so the second send carries the same report ids.
        var batch = Situations[situation]();
        await using var s = await LiveServices.StartAsync();
        var log = new List<string>();
        var sink = new BackendRoomReportSink(s.RelayCalls, log.Add);

        await sink.SendAsync(batch, CancellationToken.None);

        var stored = await s.StoredReportIdsAsync();
        // Ordinal order has to agree with the ORDER BY report_id of the query, because
        // SequenceEqual compares by position. In the batch of forty, taking out r007 and r031
        // leaves 38 ids.
        var expected = batch.Select(r => r.ReportId).Except(refused).Order(StringComparer.Ordinal).ToList();
        Assert.True(expected.SequenceEqual(stored), $"{situation}: stored {stored.Count} of the {expected.Count} good reports");
        // One log line per refused report, and none for a good batch however it is sent. Counted
        // before the second send, which hands over the refused reports again.
        Assert.Equal(refused.Length, log.Count);
        foreach (var id in refused) Assert.Contains(log, l => l.Contains(id) && l.Contains("dropped"));
        // Sent again (the relay does after a lost answer), nothing changes and nothing fails.
        await sink.SendAsync(batch, CancellationToken.None);
        Assert.Equal(stored, await s.StoredReportIdsAsync());
    }

    [Fact]
    public async Task A_data_value_longer_than_the_backend_keeps_is_shortened_not_refused()
    {
        await using var s = await LiveServices.StartAsync();
        var sink = new BackendRoomReportSink(s.RelayCalls);
        // The numbers 0 to 199 take 490 digits, 199 commas and 2 brackets: 691 characters, well
        // over the 256 expected back.
        var content = "[" + string.Join(",", Enumerable.Range(0, 200)) + "]";
        await sink.SendAsync([Report("long", RoomReportKind.Result, data: new() { [RoomReportData.Content] = content })], CancellationToken.None);
        var kept = Assert.Single(await s.ReportsOfAsync("sink-room")).Data[RoomReportData.Content];
        // 255 characters of the content plus the ellipsis, which is a single char, make 256.
        Assert.Equal(256, kept.Length);
        Assert.Equal(content[..255] + "…", kept);
    }

    /// <summary>
    /// The test compares only with the first name; another name takes the wrong-credential branch.
    /// </summary>
    public static TheoryData<string> Passing => new() { "the backend does not answer", "the relay holds the wrong server credential" };

    [Theory]
    [MemberData(nameof(Passing))]
    public async Task A_failure_that_may_pass_is_thrown_so_the_relay_sends_again(string situation)
    {
        await using var s = await LiveServices.StartAsync();
        // The first client calls a port that was just released; the second reaches the running
        // backend with a random key other than the one it was started with.
        using var calls = situation == "the backend does not answer"
            ? new BackendServerClient(new Uri($"http://127.0.0.1:{FreePort.Tcp()}/"), "any")
            : new BackendServerClient(s.BackendUrl, ServerKeys.NewRandom());
        var sink = new BackendRoomReportSink(calls);
        await Assert.ThrowsAsync<BackendException>(() => sink.SendAsync([Report("r1"), Report("r2")], CancellationToken.None));
        // Read from the store directly, so the check does not depend on the failing client.
        Assert.Empty(await s.StoredReportIdsAsync());
    }
}
