/*
 * Connects HTTP routes to the realtime services and holds no state of its own. A WebSocket request
 * becomes one session that runs until its connection ends, while device registration goes to the
 * hub's push service. A function call hands its bearer token and raw body to the send-message
 * function, whose text goes back as JSON.
 */
using Hoopclash.Outside.Client;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Hoopclash.Outside.Realtime;

/// <summary>The realtime database's WebSocket, push device registration and the cloud functions over HTTP.</summary>
public static class RealtimeApi
{
    public static void Map(IEndpointRouteBuilder app, RealtimeHub hub, SendMessageFunction sendMessage)
    {
        app.MapGet(OutsideRoutes.Realtime, async ctx =>
        {
            if (!ctx.WebSockets.IsWebSocketRequest) throw OutsideProblem.Invalid("This address takes WebSocket connections.");
            using var socket = await ctx.WebSockets.AcceptWebSocketAsync();
            var peer = $"{ctx.Connection.RemoteIpAddress}:{ctx.Connection.RemotePort}";
            // The handler has to wait for the whole session: returning ends the request and
            // disposes the socket.
            await new RealtimeSession(hub, socket, peer).RunAsync();
        });
        app.MapPost(OutsideRoutes.PushDevices, async () => Results.Json(await hub.Push.RegisterAsync(), OutsideJson.Options));
        app.MapPut(OutsideRoutes.Functions + "{name}", (Func<HttpContext, string, Task<IResult>>)(async (ctx, name) =>
        {
            if (name != SendMessageFunction.Name) throw new OutsideProblem(404, "NoSuchFunction", $"There is no function '{name}'.");
            var header = ctx.Request.Headers.Authorization.ToString();
            // Without an Authorization header the text is empty and the token null; "Bearer abc"
            // gives "abc".
            var token = header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..].Trim() : null;
            using var body = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(body, ctx.RequestAborted);
            return Results.Text(await sendMessage.RunAsync(token, body.ToArray()), "application/json");
        }));
    }
}
