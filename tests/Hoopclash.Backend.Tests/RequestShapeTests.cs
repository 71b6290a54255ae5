/*
 * Derives thousands of malformed requests' worth of variety from one sample body per route,
 * changing one JSON node at a time. Routes supplies the sample, Paths walks its nodes,
 * Replacements picks bad values by node kind, and With splices each into the sample as raw text.
 * The main test sets up state, takes a snapshot of the tables, posts the bodies over plain HTTP
 * and collects unclear answers, then compares a second snapshot and checks the log. A separate
 * test uses reflection to keep Routes complete.
 */
using System.Net.Http.Headers;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Hoopclash.Backend.Client;
using Hoopclash.Backend.Storage;

namespace Hoopclash.Backend.Tests;

/// <summary>
/// Every route fed bodies of the wrong shape (nulls in arrays, wrong types, NUL and other control
/// characters, lone surrogates, huge numbers, unknown members, empty and non-object bodies): each
/// answer is a 4xx with a message, no row of any table changes, and the node logs no failure.
/// </summary>
public abstract partial class RequestShapeTests(StoreKind kind) : BackendTestBase(kind)
{
    /// <summary>
    /// Decides which credential SendAsync attaches: none, the player's session ticket or the server
    /// key. With the wrong caller a route could refuse the credential before it ever looked at the
    /// body.
    /// </summary>
    private enum Caller { Anonymous, Player, Server }

    /// <summary>A well-formed body per route (the values need not be accepted), who calls it, and the members that are free-form maps.</summary>
    private static readonly Dictionary<string, (Caller Caller, string Body, string[] Maps)> Routes = new()
    {
        [BackendRoutes.LoginDevice] = (Caller.Anonymous, """{"deviceId":"fuzz-device","createAccount":false,"infoRequest":{"getProfile":true}}""", []),
        [BackendRoutes.LoginPlatform] = (Caller.Anonymous, """{"serverAuthCode":"x.y","createAccount":false}""", []),
        [BackendRoutes.LoginSocial] = (Caller.Anonymous, """{"accessToken":"x.y","createAccount":false}""", []),
        [BackendRoutes.CombinedInfo] = (Caller.Player, """{"getInventory":true,"getStatistics":true}""", []),
        [BackendRoutes.DisplayName] = (Caller.Player, """{"displayName":"Fuzzer"}""", []),
        [BackendRoutes.StatisticsUpdate] = (Caller.Player, """{"statistics":[{"name":"win","value":1}]}""", []),
        [BackendRoutes.StatisticsGet] = (Caller.Player, """{"names":["win","basket"]}""", []),
        [BackendRoutes.Leaderboard] = (Caller.Player, """{"statisticName":"win","maxResultsCount":10}""", []),
        [BackendRoutes.LeaderboardAround] = (Caller.Player, """{"statisticName":"win","maxResultsCount":10}""", []),
        [BackendRoutes.CurrencyAdd] = (Caller.Player, """{"virtualCurrency":"DI","amount":15}""", []),
        [BackendRoutes.CurrencySubtract] = (Caller.Player, """{"virtualCurrency":"GO","amount":5,"idempotencyKey":"k-1"}""", []),
        [BackendRoutes.Inventory] = (Caller.Player, "{}", []),
        [BackendRoutes.Catalog] = (Caller.Player, """{"catalogVersion":"01"}""", []),
        [BackendRoutes.PurchaseItem] = (Caller.Player, """{"catalogVersion":"01","itemId":"vc_dg","price":0,"virtualCurrency":"GO","idempotencyKey":"k-2"}""", []),
        [BackendRoutes.UnlockContainer] = (Caller.Player, """{"catalogVersion":"01","containerItemInstanceId":"none","idempotencyKey":"k-3","rewardToken":"x.y"}""", []),
        [BackendRoutes.StartContainerUnlock] = (Caller.Player, """{"containerItemInstanceId":"none"}""", []),
        [BackendRoutes.PurchaseRewardItem] = (Caller.Player, """{"catalogVersion":"01","itemId":"dg_x1","rewardToken":"x.y","idempotencyKey":"k-6"}""", []),
        [BackendRoutes.UserDataGet] = (Caller.Player, """{"keys":["slots","other"]}""", []),
        [BackendRoutes.UserDataUpdate] = (Caller.Player, """{"data":{"slots":"[1,2]"},"keysToRemove":["old"]}""", ["$.data"]),
        [BackendRoutes.TitleData] = (Caller.Player, """{"keys":["shop"]}""", []),
        [BackendRoutes.ExecuteFunction] = (Caller.Player, """{"functionName":"getTime"}""", []),
        [BackendRoutes.Time] = (Caller.Player, "{}", []),
        [BackendRoutes.MatchOpen] = (Caller.Player, """{"roomKey":"shooting_race/amateur","idempotencyKey":"k-4","room":"fuzz-room","opponent":"human"}""", []),
        [BackendRoutes.MatchPrize] = (Caller.Player, """{"ticketId":"t-1","amount":400,"result":"win"}""", []),
        [BackendRoutes.MatchClaim] = (Caller.Player, """{"ticketId":"t-1","amount":400,"result":"win"}""", []),
        [BackendRoutes.MatchStatus] = (Caller.Player, """{"ticketId":"t-1"}""", []),
        [BackendRoutes.StoreRedeem] = (Caller.Player, """{"receipt":"x.y"}""", []),
        [BackendRoutes.ServerCurrencyAdd] = (Caller.Server, """{"playerId":"P","virtualCurrency":"GO","amount":5,"idempotencyKey":"k-5"}""", []),
        [BackendRoutes.ServerTime] = (Caller.Server, "{}", []),
        [BackendRoutes.ServerSessionVerify] = (Caller.Server, """{"sessionTicket":"nobody"}""", []),
        [BackendRoutes.ServerRoomReports] = (Caller.Server, """{"reports":[{"reportId":"r-1","kind":"created","room":"fuzz-room","lobbyKey":"shooting_race/amateur","playerId":"P","atUtc":"2026-03-14T12:00:00Z","data":{"k":"v"}}]}""", ["$.reports[0].data"]),
        [BackendRoutes.RelayNodeLocate] = (Caller.Player, """{"roomKey":"shooting_race/amateur"}""", []),
        [BackendRoutes.ServerRelayHeartbeat] = (Caller.Server, """{"nodeId":"relay-fuzz","host":"127.0.0.1","port":28100,"capacity":10,"players":1,"rooms":1}""", []),
        [BackendRoutes.ServerRelayLeave] = (Caller.Server, """{"nodeId":"relay-fuzz"}""", []),
        [BackendRoutes.ServerRelayNodes] = (Caller.Server, "{}", []),
    };

    /// <summary>Bodies that are wrong for whatever route takes them.</summary>
    private static readonly string[] WholeBodies = ["", " ", "null", "[]", "[{}]", "42", "\"text\"", "{", "{\"a\":", "\u0000", "{\"x\u0000\":1}", "{}{}"];

    /// <summary>
    /// Needs no backend or store, so it is a plain Fact that is not skipped.
    /// </summary>
    [Fact]
    public void EveryRouteHasAShapeToFuzz()
    {
        // IsLiteral keeps the constants only. The three names left out are a header name and two
        // endpoints that this table does not cover.
        var routes = typeof(BackendRoutes).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.Name != nameof(BackendRoutes.ServerKeyHeader) && f.Name != nameof(BackendRoutes.Health) && f.Name != nameof(BackendRoutes.Metrics))
            .Select(f => (string)f.GetRawConstantValue()!);
        // Only constants without an entry in Routes remain, so a newly added route constant fails
        // here until it gets a sample body.
        Assert.Empty(routes.Except(Routes.Keys));
    }

    /// <summary>Each body a route is fuzzed with: the whole-body ones, then one per mutation of each member of its sample.</summary>
    private static IEnumerable<string> Mutations(string sample, string[] maps)
    {
        // These come first and do not depend on the sample. Some may appear again among the
        // mutations, such as "[]" for the root object, which is why the caller applies Distinct.
        foreach (var b in WholeBodies) yield return b;
        var root = JsonNode.Parse(sample)!;
        // The sample {"names":["win","basket"]} gives the paths $, $.names, $.names[0] and
        // $.names[1], and each is replaced on its own while the rest stays well formed.
        foreach (var path in Paths(root, "$"))
            foreach (var replacement in Replacements(path.Node, maps.Contains(path.Path)))
                yield return With(sample, path.Path, replacement);
    }

    /// <summary>
    /// Yields a node before its children, recursively. The path text is later split again by
    /// PathPart, so member names in the samples must not contain a dot or an opening bracket.
    /// </summary>
    private static IEnumerable<(string Path, JsonNode? Node)> Paths(JsonNode? node, string path)
    {
        yield return (path, node);
        if (node is JsonObject o) foreach (var (k, v) in o) foreach (var p in Paths(v, $"{path}.{k}")) yield return p;
        if (node is JsonArray a) for (var i = 0; i < a.Count; i++) foreach (var p in Paths(a[i], $"{path}[{i}]")) yield return p;
    }

    /// <summary>Raw JSON to put in the place of a member.</summary>
    private static IEnumerable<string> Replacements(JsonNode? node, bool isMap)
    {
        // The kind of the sample's node selects the bad values. A null node matches no case and
        // yields nothing, so a member set to null in a sample would not be fuzzed.
        switch (node)
        {
            case JsonObject o:
                yield return "\"not an object\"";
                yield return "[]";
                if (!isMap)
                {
                    // Cloned because Paths walks the same tree lazily: a member added to the
                    // original would turn up as one more path to mutate.
                    var extra = o.DeepClone().AsObject();
                    extra["unknownMember"] = 1;
                    yield return extra.ToJsonString();
                }
                else
                {
                    // A free-form map accepts any name, so an unknown member would be valid there
                    // and the entries are spoiled instead. This one carries a raw NUL character in
                    // the JSON text, while the next spells it as an escape that only becomes NUL
                    // once parsed.
                    yield return "{\"a\u0000b\":\"v\"}";
                    yield return "{\"k\":\"v\\u0000\"}";
                    yield return "{\"k\":null}";
                    yield return "{\"k\":5}";
                }
                break;
            case JsonArray a:
                yield return "[null]";
                // Puts the null after valid elements, as in ["win","basket",null], so code that
                // looks only at the first element does not catch it. The elements are assumed not
                // to be null themselves.
                yield return "[" + string.Join(",", a.Select(x => x!.ToJsonString()).Append("null")) + "]";
                yield return "\"not an array\"";
                yield return "{}";
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                var text = v.GetValue<string>();
                // Serialize escapes the control character, so the body remains valid JSON and the
                // bad character appears only in the decoded string. The same goes for the next
                // four values: NUL in front, a terminal escape sequence, DEL and a C1 control.
                yield return JsonSerializer.Serialize(text + "\u0000");
                yield return JsonSerializer.Serialize("\u0000" + text);
                yield return JsonSerializer.Serialize(text + "\u001b[2J");
                yield return JsonSerializer.Serialize(text + "\u007f");
                yield return JsonSerializer.Serialize(text + "\u0085");
                // Half a surrogate pair is not valid text, so its escape is written by hand. Here
                // and in the array below the sample text is pasted in unescaped, so sample strings
                // must not contain quotes or backslashes.
                yield return "\"" + text + "\\ud800\"";
                yield return "12";
                yield return "true";
                yield return "[\"" + text + "\"]";
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.Number:
                // The values leave the number ranges step by step: 23 digits exceed a 64-bit
                // integer in either direction, 1e400 exceeds a double, and 2147483648 is one more
                // than the largest int. 1.5 is in range but not whole, and the last two are of
                // another type.
                yield return "99999999999999999999999";
                yield return "-99999999999999999999999";
                yield return "1e400";
                yield return "2147483648";
                yield return "1.5";
                yield return "\"12\"";
                yield return "true";
                break;
            case JsonValue v when v.GetValueKind() is JsonValueKind.True or JsonValueKind.False:
                yield return "\"yes\"";
                yield return "2";
                break;
        }
    }

    private static string With(string sample, string path, string replacementJson)
    {
        // Wrap the replacement in a marker string, then swap the marker's JSON for the raw text, so
        // replacements that no JsonNode can hold (a lone surrogate, 1e400) reach the wire as written.
        const string Marker = "@@REPLACED@@";
        // Parsed afresh for each body, so one mutation never carries over into the next, nor into
        // the tree that Paths is walking.
        var root = JsonNode.Parse(sample)!;
        if (path == "$") return replacementJson;
        // "$.reports[0].data" loses its "$" and splits into ".reports", "[0]" and ".data". The
        // loop descends through all but the last part, and the marker is then set on that last
        // one.
        var parts = PathPart().Matches(path[1..]).Select(m => m.Value).ToList();
        JsonNode parent = root;
        foreach (var part in parts[..^1]) parent = part.StartsWith('[') ? parent[int.Parse(part[1..^1])]! : parent[part[1..]]!;
        var last = parts[^1];
        if (last.StartsWith('[')) parent[int.Parse(last[1..^1])] = Marker; else parent[last[1..]] = Marker;
        // The quotes around the marker are replaced along with it, so the replacement lands as
        // bare JSON. This relies on the serializer writing the marker's characters unescaped;
        // otherwise nothing would be replaced and the marker itself would be sent.
        return root.ToJsonString().Replace("\"" + Marker + "\"", replacementJson);
    }

    /// <summary>
    /// A part is either a dot with a name up to the next dot or bracket, or an index in brackets.
    /// With uses the first character to tell them apart.
    /// </summary>
    [GeneratedRegex(@"\.[^.\[]+|\[\d+\]")]
    private static partial Regex PathPart();

    /// <summary>Room keys that name a title-data entry (or none) that is no room.</summary>
    private static readonly string[] NoRoomKeys = ["shop/tickets", "shop/points", "shop/", "/amateur", "shooting_race", "shooting_race/", "shooting_race/amateur/x", "nothing/here"];

    [SkippableFact]
    public async Task EveryRouteAnswersABadShapeWithA4xxAndChangesNothing()
    {
        // Attached as the node starts, so it also captures errors logged during set-up.
        var log = new LogCapture();
        await using var b = await StartAsync(log.AddTo);
        var (player, login) = await b.NewPlayerAsync();
        // Some state for the calls to reach: a ticket, statistics, user data.
        await player.OpenMatchTicketAsync(new OpenMatchTicketRequest("shooting_race/amateur", "k-4") { Room = "fuzz-room" });
        await player.UpdatePlayerStatisticsAsync([new("win", 1)]);
        await player.UpdateUserDataAsync(new UpdateUserDataRequest(new Dictionary<string, string> { ["slots"] = "[1,2]" }));
        // Title data an operator edited by hand: entries that look like rooms but are none.
        await b.App.Context.Store.WriteAsync(async s =>
        {
            // Each member has a cost of the wrong type or shape, or is no object at all: text, a
            // list, a fraction, a nested object and a plain string.
            await s.ExecuteAsync("INSERT INTO title_data (data_key, value) VALUES (@p0, @p1)", "handmade", """{"text":{"cost":"free"},"list":[1,2],"half":{"cost":1.5},"deep":{"cost":{"gold":5}},"plain":"x"}""");
            return await s.ExecuteAsync("INSERT INTO title_data (data_key, value) VALUES (@p0, @p1)", "broken", "{not json");
        }, default);
        // The rows went straight into the table, so the configuration is reloaded before the
        // requests and the title keys below depend on it.
        await b.App.Context.ReloadConfigAsync(default);
        // Taken after the set-up and before the first request; any earlier, the set-up's own rows
        // would count as changes.
        var before = await SnapshotAsync(b);

        // A plain HttpClient, since the typed client serializes its own requests and could not
        // send broken JSON.
        using var http = new HttpClient { BaseAddress = b.BaseUrl };
        var failures = new List<string>();
        var sent = 0;
        async Task SendAsync(string route, Caller caller, string body)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, route) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            if (caller == Caller.Player) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", login.SessionTicket);
            if (caller == Caller.Server) request.Headers.Add(BackendRoutes.ServerKeyHeader, TestBackend.ServerKey);
            using var response = await http.SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();
            sent++;
            var status = (int)response.StatusCode;
            BackendError? error = null;
            // A body that is not JSON leaves error null, which the check below records as a
            // failure instead of stopping the run.
            try { error = JsonSerializer.Deserialize<BackendError>(text, BackendJson.Options); } catch (JsonException) { }
            // A 4xx alone is not enough: the body must parse as a BackendError with a message, and
            // its code must not be Internal. Failures are collected so that one run shows every
            // route that misbehaves.
            if (status is < 400 or >= 500 || error is null || string.IsNullOrWhiteSpace(error.ErrorMessage) || error.Code == BackendErrorCode.Internal)
                failures.Add($"{route} {JsonSerializer.Serialize(body)} -> {status} {text}");
        }

        foreach (var (route, (caller, sample, maps)) in Routes)
            foreach (var body in Mutations(sample, maps).Distinct())
                await SendAsync(route, caller, body);
        // Every member of every title-data entry as a room key: the rooms are refused only for the seat taken, the rest as no room.
        var titleKeys = b.App.Context.Config.TitleData.SelectMany(e => Members(e.Value).Select(m => $"{e.Key}/{m}").Append(e.Key + "/x"));
        // Only keys without a room cost are sent, since a real room would be a valid request. The
        // idempotency key and room differ from those of the ticket opened in the set-up, so these
        // requests do not pass as repeats of it.
        foreach (var key in NoRoomKeys.Concat(titleKeys.Where(k => b.App.Context.Config.RoomCost(k) is null)))
            await SendAsync(BackendRoutes.MatchOpen, Caller.Player, JsonSerializer.Serialize(new OpenMatchTicketRequest(key, "k-9") { Room = "fuzz-room-2" }, BackendJson.Options));

        Assert.True(failures.Count == 0, $"{failures.Count} of {sent} answers were not a clear 4xx:\n" + string.Join("\n", failures.Take(40)));
        // The lists are compared element by element, so an added, removed or altered row shows up
        // as a difference.
        Assert.Equal(before, await SnapshotAsync(b));
        Assert.Empty(log.Errors);
        // Guards against an empty success: if the generators yielded next to nothing, the checks
        // above would pass without having tested much.
        Assert.True(sent > 500, $"only {sent} requests were sent");
    }

    /// <summary>
    /// Gives the top-level member names, or none when the text is invalid JSON or not an object, so
    /// a broken entry does not end the run.
    /// </summary>
    private static IEnumerable<string> Members(string json)
    {
        try { return JsonNode.Parse(json) is JsonObject o ? o.Select(m => m.Key).ToList() : []; }
        catch (JsonException) { return []; }
    }

    /// <summary>Every row of every table, as text, in a fixed order.</summary>
    private static Task<List<string>> SnapshotAsync(TestBackend b)
    {
        // Table names are read from the schema's own statements, so a new table joins the snapshot
        // without a change here. Statements that do not create a table fail the match and are
        // dropped.
        var tables = Schema.Statements("INTEGER PRIMARY KEY").Select(s => TableName().Match(s)).Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();
        return b.App.Context.Store.ReadAsync(async s =>
        {
            var rows = new List<string>();
            foreach (var t in tables)
            {
                // Each row is prefixed with its table name and formatted with the invariant
                // culture, so the text does not vary with the machine's settings. A database null
                // is written as "null".
                var table = await s.QueryAsync($"SELECT * FROM {t}", r =>
                    t + ":" + string.Join("|", Enumerable.Range(0, r.FieldCount).Select(i => r.IsDBNull(i) ? "null" : Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture))));
                // The query has no ORDER BY and the store may return rows in any order, so they
                // are sorted by ordinal comparison to make two snapshots comparable.
                rows.AddRange(table.OrderBy(x => x, StringComparer.Ordinal));
            }
            return rows;
        }, default);
    }

    /// <summary>
    /// Anchored at the start, so a statement has to begin with exactly this text to be counted;
    /// group 1 is the table name.
    /// </summary>
    [GeneratedRegex(@"^CREATE TABLE IF NOT EXISTS (\w+)")]
    private static partial Regex TableName();
}

/// <summary>
/// Both stores get the same bodies, which matters because they may treat values such as NUL
/// characters or oversized numbers differently.
/// </summary>
public sealed class RequestShapeTestsOnSqlite() : RequestShapeTests(StoreKind.Sqlite);
public sealed class RequestShapeTestsOnPostgres() : RequestShapeTests(StoreKind.Postgres);
