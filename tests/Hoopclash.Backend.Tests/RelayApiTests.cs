/*
 * Covers the calls a relay makes to the backend with the server key: verifying a player's session
 * ticket and sending batches of room reports. Verification and retries go through the typed server
 * client, while bad batches are put together as raw JSON by Reports and One and posted directly,
 * since broken JSON cannot be sent as typed reports. The room_reports table, and for retries gold
 * and ledger rows too, show whether a refused or repeated batch left a trace.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Hoopclash.Backend.Client;

namespace Hoopclash.Backend.Tests;

/// <summary>The relay's calls: session verification at hello and batched room reports.</summary>
public abstract class RelayApiTests(StoreKind kind) : MatchTestBase(kind)
{
    /// <summary>
    /// A status of 0 stands for success. 401 speaks of the player's ticket and 403 of the caller's
    /// own key, so a relay can tell a bad player from its own wrong setup.
    /// </summary>
    [SkippableTheory]
    [InlineData("live", 0)]
    [InlineData("forged", 401)]
    [InlineData("expired", 401)]
    [InlineData("empty", 401)]
    [InlineData("live, asked without the credential", 403)]
    public async Task ASessionTicketIsVerifiedOnlyWhileItIsLive(string situation, int status)
    {
        await using var b = await StartAsync();
        var (c, login) = await b.NewPlayerAsync();
        await c.UpdateUserTitleDisplayNameAsync("Deniz 7");
        // The forged ticket keeps its length and changes only its end: AA becomes BB and anything
        // else becomes AA, so it differs from the real one in each case. The expired and the
        // wrongly asked cases send the real ticket.
        var ticket = situation switch
        {
            "forged" => login.SessionTicket[..^2] + (login.SessionTicket.EndsWith("AA") ? "BB" : "AA"),
            "empty" => "",
            _ => login.SessionTicket,
        };
        // The ticket text stays the same; only the clock moves on, so the refusal can come from
        // nothing but its age.
        if (situation == "expired") b.Clock.Advance(TimeSpan.FromHours(24));
        var server = b.NewServerClient(situation.EndsWith("credential") ? "guess" : TestBackend.ServerKey);
        if (status == 0)
        {
            var who = await server.VerifySessionAsync(ticket);
            Assert.Equal((login.PlayerId, "Deniz 7", login.SessionExpiresUtc), (who.PlayerId, who.DisplayName, who.ExpiresUtc));
            return;
        }
        var e = await ErrorOf(() => server.VerifySessionAsync(ticket));
        Assert.Equal((status, status == 401 ? BackendErrorCode.NotAuthenticated : BackendErrorCode.Forbidden), (e.HttpStatus, e.Code));
    }

    [SkippableFact]
    public async Task TheServerCredentialHasItsOwnAllowanceAndAWrongOneDoesNot()
    {
        // One caller gets 5 calls in a window that outlasts the test. The 40 verifications below
        // are eight times that, so they pass only if the server key is counted apart from players.
        await using var b = await StartAsync(o => { o.RateLimitPermits = 5; o.RateLimitWindow = TimeSpan.FromMinutes(5); });
        var (_, login) = await b.NewPlayerAsync();
        var server = b.NewServerClient();
        // Many hellos through one relay address: far beyond what one player may send.
        for (var i = 0; i < 40; i++) Assert.Equal(login.PlayerId, (await server.VerifySessionAsync(login.SessionTicket)).PlayerId);
        var guesser = b.NewServerClient("guess");
        var codes = new List<int>();
        // Eight guesses exceed the 5 permits, so the later ones must be limited. The test does not
        // fix at which guess that begins, and accepts both codes for each of them.
        for (var i = 0; i < 8; i++) codes.Add((await ErrorOf(() => guesser.VerifySessionAsync(login.SessionTicket))).Code);
        Assert.Contains(BackendErrorCode.RateLimited, codes);
        Assert.All(codes, x => Assert.Contains(x, new[] { BackendErrorCode.Forbidden, BackendErrorCode.RateLimited }));
    }

    /// <summary>
    /// Joins the given pieces without checking them, so a caller can slip in a broken one. With no
    /// arguments it gives an empty array.
    /// </summary>
    private static string Reports(params string[] reports) => "{\"reports\":[" + string.Join(",", reports) + "]}";

    /// <summary>
    /// Builds a complete report by default, so that a row needs to change only the part it is
    /// about. The id, player and at values are raw JSON with their own quotes, which lets them be
    /// null; kind and room are put between quotes here. Text in extra follows the last member and
    /// must start with a comma. The default time is fixed, so it must stay close to the test
    /// backend's clock.
    /// </summary>
    private static string One(string kind = "joined", string room = "r1", string? player = "\"p1\"", string at = "\"2026-03-14T11:59:00Z\"", string extra = "",
        string id = "\"rep-1\"") =>
        $"{{\"reportId\":{id},\"kind\":\"{kind}\",\"room\":\"{room}\",\"lobbyKey\":\"shooting_race/amateur\",\"playerId\":{player ?? "null"},\"atUtc\":{at}{extra}}}";

    /// <summary>
    /// The last row stays below the refused figures of the others, with 100 reports, 8 entries and
    /// values of 250 characters. That makes 100 * 8 * 250 = 200,000 characters of data, so only the
    /// total size is at fault and the answer is 413. The control character is written as a JSON
    /// escape and appears only once the body is parsed.
    /// </summary>
    public static TheoryData<string, string, int> BadBatches => new()
    {
        { "not JSON", "{\"reports\":[", 400 },
        { "no reports member", "{}", 400 },
        { "an empty batch", Reports(), 400 },
        { "more reports than a batch holds", Reports([.. Enumerable.Range(0, 101).Select(i => One(id: $"\"r{i}\""))]), 400 },
        { "an unknown kind", Reports(One(kind: "teleported")), 400 },
        { "a room name too long", Reports(One(room: new string('r', 129))), 400 },
        { "a room name with a control character", Reports(One(room: "r\\u0007")), 400 },
        { "a join without its player", Reports(One(player: null)), 400 },
        { "a report id too long", Reports(One(id: "\"" + new string('i', 65) + "\"")), 400 },
        { "no time", Reports(One(at: "null")), 400 },
        { "a time that is no time", Reports(One(at: "\"yesterday\"")), 400 },
        { "a time far ahead of the backend", Reports(One(at: "\"2026-03-14T13:00:00Z\"")), 400 },
        { "too many data entries", Reports(One(extra: ",\"data\":{" + string.Join(",", Enumerable.Range(0, 9).Select(i => $"\"k{i}\":\"v\"")) + "}")), 400 },
        { "a data value too long", Reports(One(extra: ",\"data\":{\"k\":\"" + new string('v', 257) + "\"}")), 400 },
        { "a null data value", Reports(One(extra: ",\"data\":{\"k\":null}")), 400 },
        { "a good report beside a bad one", Reports(One(id: "\"good\""), One(kind: "x", id: "\"bad\"")), 400 },
        { "a body over the size limit", Reports([.. Enumerable.Range(0, 100).Select(i => One(id: $"\"r{i}\"", extra: ",\"data\":{" + string.Join(",", Enumerable.Range(0, 8).Select(k => $"\"k{k}\":\"{new string('v', 250)}\"")) + "}"))]), 413 },
    };

    [SkippableTheory]
    [MemberData(nameof(BadBatches))]
    public async Task MalformedOrOversizedBatchesGetAClearErrorAndStoreNothing(string what, string body, int status)
    {
        await using var b = await StartAsync();
        using var http = new HttpClient { BaseAddress = b.BaseUrl };
        using var request = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.ServerRoomReports) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Add(BackendRoutes.ServerKeyHeader, TestBackend.ServerKey);
        using var response = await http.SendAsync(request);
        Assert.True(status == (int)response.StatusCode, $"{what}: HTTP {(int)response.StatusCode}");
        var error = JsonSerializer.Deserialize<BackendError>(await response.Content.ReadAsStringAsync(), BackendJson.Options)!;
        // The status is checked exactly for each row, the code only against the three that fit a
        // bad batch.
        Assert.Contains(error.Code, new[] { BackendErrorCode.InvalidRoomReport, BackendErrorCode.InvalidRequest, BackendErrorCode.RequestTooLarge });
        Assert.False(string.IsNullOrEmpty(error.ErrorMessage), what);
        // Also 0 for the good report beside a bad one: a batch is taken whole or not at all.
        var stored = await b.App.Context.Store.ReadAsync(s => s.ScalarLongAsync("SELECT COUNT(*) FROM room_reports"), default);
        Assert.Equal(0, stored);
    }

    [SkippableFact]
    public async Task ARetriedBatchChangesNothing()
    {
        await using var b = await StartAsync();
        var (a, o, room) = await HumanMatchAsync(b, started: false);
        // The helper does not start the match, so this batch carries the round's start, the other
        // player's leaving and the closing. That is enough for the backend to pay the player who
        // stayed.
        RoomReport[] batch = [Report(b, RoomReportKinds.RoundStart, room, null, -60), Report(b, RoomReportKinds.Left, room, o.PlayerId, -30),
            Report(b, RoomReportKinds.Closed, room, null, -20) with { Data = new() { ["reason"] = "empty" } }];
        var server = b.NewServerClient();
        Task<long?> StoredAsync() => b.App.Context.Store.ReadAsync(s => s.ScalarLongAsync("SELECT COUNT(*) FROM room_reports WHERE room = @p0", room), default);
        // The room may already have reports from the setup, so the test compares with this count
        // and not with 0.
        var before = await StoredAsync();
        // The pair is accepted and duplicates. Duplicates are counted as accepted too, so a repeat
        // answers (3, 3) and a relay that lost the first answer sees its batch as delivered.
        Assert.Equal((3, 0), ToPair(await server.ReportRoomsAsync(batch)));
        // The array is built once, so all ten sends carry the very same reports. Sending them in
        // parallel also tests repeats that overlap.
        var answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => server.ReportRoomsAsync(batch)));
        Assert.All(answers, x => Assert.Equal((3, 3), ToPair(x)));
        Assert.Equal(before + 3, await StoredAsync());
        // The stayer was paid once, by the first send.
        Assert.Equal((700, 300), (await a.GoldAsync(), await o.GoldAsync()));
        // The 700 above is 300 left after the stake plus the prize of 400, and this one row is
        // that payment; a repeat that paid again would add another.
        Assert.Equal(1, await LedgerRowsAsync(b, a.Ticket.TicketId));
        // Without the credential nothing is taken.
        Assert.Equal(BackendErrorCode.Forbidden, (await ErrorOf(() => b.NewServerClient("guess").ReportRoomsAsync(batch))).Code);
    }

    private static (int, int) ToPair(ReportRoomsResult r) => (r.Accepted, r.Duplicates);
}

public sealed class RelayApiTestsOnSqlite() : RelayApiTests(StoreKind.Sqlite);
public sealed class RelayApiTestsOnPostgres() : RelayApiTests(StoreKind.Postgres);
