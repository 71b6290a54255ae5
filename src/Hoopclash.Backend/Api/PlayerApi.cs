/*
 * Binds the combined read and the rename to the signed-in player's id, which comes from the call
 * context and not from the body.
 */
using Hoopclash.Backend.Client;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Hoopclash.Backend.Api;

/// <summary>The player's combined information by section, and the display name.</summary>
public static class PlayerApi
{
    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        app.MapPost(BackendRoutes.CombinedInfo, ApiEndpoint.Client<InfoRequest, CombinedInfo>(b, (c, r) =>
            b.Store.ReadOnceAsync(s => PlayerRecords.ReadAsync(s, b.Config, c.PlayerId, r, b.NowTicks), c.Aborted)));
        // Opens no store session here: UpdateDisplayNameAsync gets the whole call context, not
        // just the player id.
        app.MapPost(BackendRoutes.DisplayName, ApiEndpoint.Client<UpdateDisplayNameRequest, UpdateDisplayNameResult>(b, (c, r) =>
            Accounts.UpdateDisplayNameAsync(c, r.DisplayName)));
    }
}
