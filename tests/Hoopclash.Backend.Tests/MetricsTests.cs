/*
 * Checks the figures a backend node publishes for operators and who may read them. MetricsTests
 * makes real calls, fetches the metrics text with ScrapeAsync and picks single samples out of it
 * with Value. Each of its tests starts a fresh backend, so a count of 1 can be tied to one known
 * call. MetricsAccessTests needs no server and puts the access rule to the test on a hand-made
 * request.
 */
using System.Globalization;
using System.Net;
using Hoopclash.Backend.Client;
using Hoopclash.Backend.Http;
using Microsoft.AspNetCore.Http;

namespace Hoopclash.Backend.Tests;

/// <summary>/metrics of a backend node: what operators read, in the Prometheus text format, to this machine or with the key.</summary>
public abstract class MetricsTests(StoreKind kind) : BackendTestBase(kind)
{
    /// <summary>
    /// Fails the test itself on any status but 200 or on a type that is not plain text, so callers
    /// can go straight to the figures. The Authorization header is sent only when a key is given.
    /// </summary>
    public static async Task<string> ScrapeAsync(Uri node, string? bearer = null)
    {
        using var http = new HttpClient { BaseAddress = node };
        using var request = new HttpRequestMessage(HttpMethod.Get, BackendRoutes.Metrics);
        if (bearer != null) request.Headers.Authorization = new("Bearer", bearer);
        using var answer = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.StartsWith("text/plain", answer.Content.Headers.ContentType?.MediaType);
        return await answer.Content.ReadAsStringAsync();
    }

    /// <summary>The value of the one sample of <paramref name="name"/> whose labels contain <paramref name="labels"/>; 0 when there is none.</summary>
    public static double Value(string scrape, string name, string labels = "")
    {
        foreach (var line in scrape.Split('\n'))
        {
            // Skips the comment lines of the format, which start with #. The prefix test alone
            // would also accept a longer name, so the next check wants a brace or a space right
            // behind it: asking for x_count does not match x_count_total.
            if (!line.StartsWith(name, StringComparison.Ordinal) || line.StartsWith('#')) continue;
            var rest = line[name.Length..];
            if (rest.Length == 0 || (rest[0] != '{' && rest[0] != ' ')) continue;
            // The labels are compared as one piece of text. Several of them must be given in the
            // order the node writes them, with a comma and no space between.
            if (labels.Length > 0 && !rest.Contains(labels, StringComparison.Ordinal)) continue;
            // The value is what follows the last space, so route="/a"} 3 gives 3. This holds as
            // long as a sample line ends with its value and carries no timestamp.
            return double.Parse(rest[(rest.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
        }
        return 0;
    }

    [SkippableFact]
    public async Task CallsAreCountedByRouteAndStatusAndRefusalsOfTheLimiterByCaller()
    {
        // The window of five minutes outlasts the test, so that permits do not come back halfway
        // through the calls below.
        await using var b = await StartAsync(o => { o.RateLimitPermits = 3; o.RateLimitWindow = TimeSpan.FromMinutes(5); });
        var (c, _) = await b.NewPlayerAsync();
        await c.LocateRelayNodeAsync("shooting_race/pro");
        // How many of the five calls are refused is not fixed in advance. The test notes what the
        // client saw and later expects the limiter's counter and the request count to give the
        // same number.
        var codes = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            try { await c.GetUserInventoryAsync(); codes.Add(200); }
            catch (BackendException e) { codes.Add(e.Error.HttpStatus); }
        }
        Assert.Contains(429, codes);
        // Paths nobody routes share one label, however many a caller makes up.
        using (var http = new HttpClient { BaseAddress = b.BaseUrl })
            for (var i = 0; i < 3; i++) await http.PostAsync($"/api/made-up-{i}", new StringContent("{}"));

        var scrape = await ScrapeAsync(b.BaseUrl);
        Assert.Equal(1, Value(scrape, "hoopclash_backend_request_duration_seconds_count", $"route=\"{BackendRoutes.LoginDevice}\",status=\"200\""));
        Assert.Equal(1, Value(scrape, "hoopclash_backend_request_duration_seconds_count", $"route=\"{BackendRoutes.RelayNodeLocate}\",status=\"200\""));
        Assert.Equal(codes.Count(x => x == 429), Value(scrape, "hoopclash_backend_rate_limited_total", "caller=\"player\""));
        Assert.Equal(codes.Count(x => x == 429), Value(scrape, "hoopclash_backend_request_duration_seconds_count", $"route=\"{BackendRoutes.Inventory}\",status=\"429\""));
        Assert.DoesNotContain("made-up", scrape);
        // In the Prometheus format the le label marks the buckets of a histogram. Without them the
        // count would still be right, but no percentiles could be worked out.
        Assert.Contains("hoopclash_backend_request_duration_seconds_bucket{route=\"" + BackendRoutes.LoginDevice + "\",status=\"200\",le=", scrape);
    }

    [SkippableFact]
    public async Task TwoNodesInOneProcessKeepTheirOwnFigures()
    {
        await using var b = await StartAsync();
        var second = await b.StartAnotherNodeAsync();
        await b.NewPlayerAsync(second);
        // The login went to the second node only, and counters shared by the whole process would
        // show 1 here too. Value also gives 0 for a name that does not exist; the next line,
        // finding 1 under the same name, shows that the name is right.
        Assert.Equal(0, Value(await ScrapeAsync(b.BaseUrl), "hoopclash_backend_request_duration_seconds_count", $"route=\"{BackendRoutes.LoginDevice}\""));
        Assert.Equal(1, Value(await ScrapeAsync(second), "hoopclash_backend_request_duration_seconds_count", $"route=\"{BackendRoutes.LoginDevice}\""));
    }
}

public sealed class MetricsTestsOnSqlite() : MetricsTests(StoreKind.Sqlite);
public sealed class MetricsTestsOnPostgres() : MetricsTests(StoreKind.Postgres);

/// <summary>Who may read the figures: this machine always, another host only with the configured key.</summary>
public sealed class MetricsAccessTests
{
    /// <summary>
    /// The third row is the IPv4 loopback address in its IPv6 form, as a dual-stack socket reports
    /// it. Without a configured key another host is refused whatever it sends. With one, it must
    /// send the whole key behind the word Bearer: a key one character short, or the key alone, is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", null, null, true)]
    [InlineData("::1", null, null, true)]
    [InlineData("::ffff:127.0.0.1", null, null, true)]
    [InlineData("10.1.2.3", null, null, false)]
    [InlineData("10.1.2.3", null, "Bearer anything", false)]
    [InlineData("10.1.2.3", "metrics-key-0123456789", "Bearer metrics-key-0123456789", true)]
    [InlineData("10.1.2.3", "metrics-key-0123456789", "Bearer metrics-key-012345678", false)]
    [InlineData("10.1.2.3", "metrics-key-0123456789", "metrics-key-0123456789", false)]
    public void OnlyThisMachineOrTheKeyReadsTheFigures(string from, string? key, string? authorization, bool served)
    {
        var ctx = new DefaultHttpContext();
        ctx.Connection.RemoteIpAddress = IPAddress.Parse(from);
        if (authorization != null) ctx.Request.Headers.Authorization = authorization;
        Assert.Equal(served, MetricsEndpoint.MayRead(ctx, key));
    }
}
