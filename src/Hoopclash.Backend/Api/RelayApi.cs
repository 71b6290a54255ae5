using Hoopclash.Backend.Client;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Hoopclash.Backend.Api;

/// <summary>The relay's server-to-server calls (who holds a session ticket, what happened in its rooms, the node directory) and the players' question which node to use.</summary>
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
        // The relay directory: nodes register with their first beat and leave when they stop (or miss their beats).
        app.MapPost(BackendRoutes.ServerRelayHeartbeat, ApiEndpoint.Server<RelayNodeHeartbeat, RelayNodeHeartbeatResult>(b, (r, ct) =>
            RelayDirectory.BeatAsync(b, r, ct)));
        app.MapPost(BackendRoutes.ServerRelayLeave, ApiEndpoint.Server<RelayNodeLeaveRequest, RelayNodeLeaveResult>(b, (r, ct) =>
            RelayDirectory.LeaveAsync(b, r, ct)));
        app.MapPost(BackendRoutes.ServerRelayNodes, ApiEndpoint.Server<EmptyRequest, RelayNodesResult>(b, (_, ct) =>
            RelayDirectory.ListAsync(b, ct)));
        // A player asks before a search which node serves its room key.
        app.MapPost(BackendRoutes.RelayNodeLocate, ApiEndpoint.Client<LocateRelayNodeRequest, RelayNodeResult>(b, (c, r) =>
            RelayDirectory.LocateAsync(b, r.RoomKey, c.Aborted)));
    }
}
