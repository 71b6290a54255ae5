/*
 * Turns a server node's metrics page into one line for the soak's report. SummaryAsync fetches the
 * page from the local port, Totals adds up the series under their bare metric names, and the
 * sentence is built from those sums. The node must still be running when it is asked.
 */
using System.Globalization;

namespace Hoopclash.Soak;

/// <summary>A node's own figures, read from its /metrics (Prometheus text) before it stops, beside the soak's.</summary>
public static class NodeMetrics
{
    /// <summary>Every series of a metric summed over its labels.</summary>
    public static Dictionary<string, double> Totals(string text)
    {
        var totals = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            // The value follows the last blank, since label values may hold blanks too. With the
            // labels cut off, x{a="1"} 5 and x{a="2"} 7 end as x = 12.
            var space = line.LastIndexOf(' ');
            if (space <= 0 || !double.TryParse(line[(space + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var value)) continue;
            var name = line[..space];
            var brace = name.IndexOf('{');
            if (brace >= 0) name = name[..brace];
            totals[name] = totals.GetValueOrDefault(name) + value;
        }
        return totals;
    }

    public static async Task<string> SummaryAsync(int port)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        Dictionary<string, double> t;
        // A refused connection or the ten-second timeout becomes the returned text, so the caller
        // can go on stopping its nodes.
        try { t = Totals(await http.GetStringAsync($"http://127.0.0.1:{port}/metrics")); }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return "/metrics did not answer: " + e.Message; }
        // A metric the page lacks counts as 0.
        double Get(string name) => t.GetValueOrDefault(name);
        // Sum over count gives mean seconds, times 1000 for milliseconds: 0.5 s over 200 messages
        // is 2.5 ms. A count of zero gives 0 instead of a division by zero.
        var latency = Get("hoopclash_relay_forward_latency_seconds_count") > 0
            ? 1000 * Get("hoopclash_relay_forward_latency_seconds_sum") / Get("hoopclash_relay_forward_latency_seconds_count") : 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"/metrics: matches started on its relay {Get("hoopclash_relay_matches_started_total"):0}, tickets opened at its backend {Get("hoopclash_backend_match_tickets_opened_total"):0}, " +
            $"relay messages {Get("hoopclash_relay_messages_received_total"):0} in / {Get("hoopclash_relay_messages_delivered_total"):0} delivered, in-relay latency mean {latency:0.00} ms, " +
            $"peers dropped {Get("hoopclash_relay_peers_dropped_total"):0}, operations refused {Get("hoopclash_relay_operations_refused_total"):0}, " +
            $"rate-limit refusals {Get("hoopclash_backend_rate_limited_total"):0}, disputes {Get("hoopclash_backend_match_disputes_total"):0}");
    }
}
