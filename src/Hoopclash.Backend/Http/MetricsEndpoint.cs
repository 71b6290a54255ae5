using System.Net;
using System.Security.Cryptography;
using System.Text;
using Hoopclash.Backend.Client;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Prometheus;

namespace Hoopclash.Backend.Http;

/// <summary>
/// GET /metrics in the Prometheus text format. The figures are for operators: callers on this machine (loopback)
/// are served, and others only when they present the configured metrics key as a bearer token (a scraper on another
/// host); everyone else gets 403.
/// </summary>
public static class MetricsEndpoint
{
    public const string MetricsKeyVariable = "HOOPCLASH_METRICS_KEY";

    public static void Map(IEndpointRouteBuilder app, CollectorRegistry registry, string? metricsKey)
    {
        app.MapGet(BackendRoutes.Metrics, async ctx =>
        {
            if (!MayRead(ctx, metricsKey))
            {
                await ErrorWriter.WriteAsync(ctx, 403, BackendErrorCode.Forbidden, "Forbidden", "The figures are served to this machine or with the metrics key.").ConfigureAwait(false);
                return;
            }
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
            await registry.CollectAndExportAsTextAsync(ctx.Response.Body, ctx.RequestAborted).ConfigureAwait(false);
        });
    }

    public static bool MayRead(HttpContext ctx, string? metricsKey)
    {
        var from = ctx.Connection.RemoteIpAddress;
        if (from != null && IPAddress.IsLoopback(from.IsIPv4MappedToIPv6 ? from.MapToIPv4() : from)) return true;
        if (string.IsNullOrEmpty(metricsKey)) return false;
        var h = ctx.Request.Headers.Authorization.ToString();
        if (!h.StartsWith("Bearer ", StringComparison.Ordinal)) return false;
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(h[7..].Trim())), SHA256.HashData(Encoding.UTF8.GetBytes(metricsKey)));
    }
}
