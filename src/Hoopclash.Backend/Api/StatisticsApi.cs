/*
 * Checks statistic names or updates against the title configuration first, then runs the store
 * work for the signed-in player.
 */
using Hoopclash.Backend.Client;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Services;
using Hoopclash.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Hoopclash.Backend.Api;

/// <summary>Statistics update (combined per statistic) and read by names.</summary>
public static class StatisticsApi
{
    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        app.MapPost(BackendRoutes.StatisticsUpdate, ApiEndpoint.Client<UpdateStatisticsRequest, UpdateStatisticsResult>(b, (c, r) =>
        {
            // Held in a local so that the check and the update use one configuration, even if the
            // periodic reload replaces b.Config between them.
            var config = b.Config;
            Statistics.Validate(config, r.Statistics);
            return b.Store.WriteForPlayerAsync(c.PlayerId, async s => new UpdateStatisticsResult(
                await Statistics.UpdateAsync(s, config, c.PlayerId, r.Statistics, b.NowTicks)), c.Aborted);
        }));
        app.MapPost(BackendRoutes.StatisticsGet, ApiEndpoint.Client<GetStatisticsRequest, GetStatisticsResult>(b, (c, r) =>
        {
            var config = b.Config;
            // Null names skip the loop and reach ReadAsync as null; otherwise a single name that
            // Require rejects ends the call before the store is read.
            foreach (var n in r.Names ?? []) Statistics.Require(config, n);
            return b.Store.ReadOnceAsync(async s => new GetStatisticsResult(
                await Statistics.ReadAsync(s, config, c.PlayerId, r.Names, b.NowTicks)), c.Aborted);
        }));
    }
}
