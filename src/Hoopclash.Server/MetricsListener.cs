using System.Net;
using Hoopclash.Backend.Http;
using Hoopclash.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using Prometheus;

namespace Hoopclash.Server;

/// <summary>
/// /metrics of a node that serves no backend (a relay node): a small HTTP listener with the same access rule as the
/// backend's (this machine, or the metrics key).
/// </summary>
internal sealed class MetricsListener : IAsyncDisposable
{
    private readonly WebApplication _web;

    private MetricsListener(WebApplication web) { _web = web; }

    public static async Task<MetricsListener> StartAsync(string address, int port, CollectorRegistry registry, string? metricsKey)
    {
        var builder = ServiceWebHost.CreateBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => { k.Listen(IPAddress.Parse(address), port); k.AddServerHeader = false; });
        var web = builder.Build();
        MetricsEndpoint.Map(web, registry, metricsKey);
        await web.StartAsync().ConfigureAwait(false);
        return new MetricsListener(web);
    }

    public async ValueTask DisposeAsync()
    {
        await _web.StopAsync().ConfigureAwait(false);
        await _web.DisposeAsync().ConfigureAwait(false);
    }
}
