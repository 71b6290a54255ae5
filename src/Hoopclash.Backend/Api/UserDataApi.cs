/*
 * Reads and updates key/value data under the signed-in player's id, so neither call takes its
 * owner from the request.
 */
using Hoopclash.Backend.Client;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Services;
using Hoopclash.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Hoopclash.Backend.Api;

/// <summary>The player's own key/value data.</summary>
public static class UserDataApi
{
    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        app.MapPost(BackendRoutes.UserDataGet, ApiEndpoint.Client<GetUserDataRequest, UserDataResult>(b, (c, r) =>
            b.Store.ReadAsync(s => UserData.ReadAsync(s, c.PlayerId, r.Keys), c.Aborted)));

        app.MapPost(BackendRoutes.UserDataUpdate, ApiEndpoint.Client<UpdateUserDataRequest, UpdateUserDataResult>(b, (c, r) =>
        {
            // Comes before the write so that a rejected request never starts one; its result is
            // unused, so it can refuse only by throwing.
            UserData.Validate(r);
            return b.Store.WriteForPlayerAsync(c.PlayerId, s => UserData.UpdateAsync(s, c.PlayerId, r, b.NowTicks), c.Aborted);
        }));
    }
}
