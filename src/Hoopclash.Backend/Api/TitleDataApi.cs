/*
 * Answers from the configuration held in memory, without a store read.
 */
using Hoopclash.Backend.Client;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Hoopclash.Backend.Api;

/// <summary>Title data: the operators' key/value configuration (rooms, switches, shop packs).</summary>
public static class TitleDataApi
{
    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        app.MapPost(BackendRoutes.TitleData, ApiEndpoint.Client<GetTitleDataRequest, TitleDataResult>(b, (c, r) =>
        {
            var all = b.Config.TitleData;
            // Null keys copy everything; an empty list returns nothing. Unknown keys are dropped,
            // and Distinct is needed because ToDictionary throws on repeats: a, a, x with only a
            // known gives one entry.
            var data = r.Keys is null ? new Dictionary<string, string>(all)
                : r.Keys.Where(all.ContainsKey).Distinct().ToDictionary(k => k, k => all[k]);
            return Task.FromResult(new TitleDataResult(data));
        }));
    }
}
