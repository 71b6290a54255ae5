using Hoopclash.Backend.Client;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Hoopclash.Backend.Api;

/// <summary>The relay's server-to-server calls: who holds a session ticket, and what happened in its rooms.</summary>
public static class RelayApi
{
    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        app.MapPost(BackendRoutes.ServerSessionVerify, ApiEndpoint.Server<VerifySessionRequest, VerifySessionResult>(b, async (r, ct) =>
            await b.Sessions.VerifyAsync(r.SessionTicket, ct)
            ?? throw ApiException.Unauthorized("The session ticket is unknown or expired.")));
        // A batch the backend will never read is a refused batch to the relay: it drops the report, never resends it.
        app.MapPost(BackendRoutes.ServerRoomReports, ApiEndpoint.Server<ReportRoomsRequest, ReportRoomsResult>(b, (r, ct) =>
            RoomReports.StoreAsync(b, r, ct), m => ApiException.BadRequest(BackendErrorCode.InvalidRoomReport, "InvalidRoomReport", m)));
    }
}
