/*
 * Maps two ranking reads onto Statistics, each taking the statistic's name and the result count
 * from the request and reading the clock inside the store callback.
 */
using Hoopclash.Backend.Client;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Hoopclash.Backend.Api;

/// <summary>Rankings of a statistic, for its current period (the current month for "monthly").</summary>
public static class LeaderboardApi
{
    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        app.MapPost(BackendRoutes.Leaderboard, ApiEndpoint.Client<LeaderboardRequest, LeaderboardResult>(b, (c, r) =>
            b.Store.ReadOnceAsync(s => Statistics.TopAsync(s, b.Config, r.StatisticName, r.MaxResultsCount, b.NowTicks), c.Aborted)));
        // The player to rank around is the signed-in caller, c.PlayerId; the request has no say in
        // it.
        app.MapPost(BackendRoutes.LeaderboardAround, ApiEndpoint.Client<LeaderboardRequest, LeaderboardResult>(b, (c, r) =>
            b.Store.ReadAsync(s => Statistics.AroundAsync(s, b.Config, c.PlayerId, r.StatisticName, r.MaxResultsCount, b.NowTicks), c.Aborted)));
    }
}
