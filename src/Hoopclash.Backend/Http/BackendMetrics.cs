using Prometheus;

namespace Hoopclash.Backend.Http;

/// <summary>
/// One node's operator figures. Each node (and each node a test starts in its process) has a registry of its own,
/// so two nodes in one process never add into each other's figures; a host adds its relay's series to the same
/// registry, so one scrape of a node shows all it runs.
/// </summary>
public sealed class BackendMetrics
{
    public BackendMetrics()
    {
        Registry = Metrics.NewCustomRegistry();
        var factory = Metrics.WithCustomRegistry(Registry);
        Requests = factory.CreateHistogram("hoopclash_backend_request_duration_seconds",
            "Backend calls by route and HTTP status, and how long each took from arrival to the last byte of its answer.",
            ["route", "status"], new HistogramConfiguration
            {
                // 0.25 ms to about 8 s: a cached read on a quiet node up to a write stuck behind a busy database.
                Buckets = Histogram.ExponentialBuckets(0.00025, 2, 16),
            });
        RateLimited = factory.CreateCounter("hoopclash_backend_rate_limited_total",
            "Calls refused because their caller was over its allowance, by kind of caller (player, address, login, server).", ["caller"]);
        Disputes = factory.CreateCounter("hoopclash_backend_match_disputes_total",
            "Match disputes recorded (a claim the backend's own facts contradict), by reason.", ["reason"]);
        TicketsOpened = factory.CreateCounter("hoopclash_backend_match_tickets_opened_total",
            "Stakes taken (match tickets opened), by room key and opponent (human or computer).", ["room_key", "opponent"]);
        RelayBeats = factory.CreateCounter("hoopclash_backend_relay_beats_total",
            "Relay node beats this backend node took, by whether the beat registered the node anew.", ["registered"]);
    }

    public CollectorRegistry Registry { get; }
    public Histogram Requests { get; }
    public Counter RateLimited { get; }
    public Counter Disputes { get; }
    public Counter TicketsOpened { get; }
    public Counter RelayBeats { get; }
}
