using System.Globalization;
using System.Text.Json;
using Hoopclash.Backend.Client;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Hoopclash.Backend.Api;

/// <summary>Backend functions ("getTime") and the clock for signed-in players.</summary>
public static class FunctionApi
{
    public const string GetTime = "getTime";

    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        app.MapPost(BackendRoutes.ExecuteFunction, ApiEndpoint.Client<ExecuteFunctionRequest, ExecuteFunctionResult>(b, (c, r) =>
        {
            if (r.FunctionName != GetTime)
                throw ApiException.BadRequest(BackendErrorCode.UnknownFunction, "UnknownFunction", $"Unknown function '{r.FunctionName}'.");
            // Ticks are 100 ns since 0001-01-01, as a decimal string.
            var time = b.NowTicks.ToString(CultureInfo.InvariantCulture);
            return Task.FromResult(new ExecuteFunctionResult(GetTime, JsonSerializer.SerializeToElement(new Dictionary<string, string> { ["time"] = time })));
        }));
        // The game reads the clock without holding the server credential.
        app.MapPost(BackendRoutes.Time, ApiEndpoint.Client<EmptyRequest, ServerTimeResult>(b, (c, _) =>
            Task.FromResult(new ServerTimeResult(b.Clock.GetUtcNow().UtcDateTime))));
    }
}
