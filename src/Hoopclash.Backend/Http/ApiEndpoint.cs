using System.Text.Json;
using Hoopclash.Backend.Client;
using Hoopclash.Backend.Services;
using Microsoft.AspNetCore.Http;

namespace Hoopclash.Backend.Http;

/// <summary>One call of a signed-in player: who it is and the shared context.</summary>
public sealed record ClientCall(string PlayerId, BackendContext Backend, CancellationToken Aborted);

/// <summary>
/// Builds request handlers: the body read as JSON (a clear error when it is not), the session
/// ticket checked for client calls, the server credential for server calls, the result written
/// as JSON.
/// </summary>
public static class ApiEndpoint
{
    public static RequestDelegate Client<TReq, TRes>(BackendContext backend, Func<ClientCall, TReq, Task<TRes>> handle) => async ctx =>
    {
        var ticket = BearerTicket(ctx);
        var player = await backend.Sessions.ResolveAsync(ticket, ticket is null ? null : TicketHash(ctx, ticket), ctx.RequestAborted).ConfigureAwait(false)
                     ?? throw ApiException.Unauthorized("The session ticket is missing, unknown or expired; log in again.");
        var body = await ReadBodyAsync<TReq>(ctx).ConfigureAwait(false);
        await WriteAsync(ctx, await handle(new ClientCall(player, backend, ctx.RequestAborted), body).ConfigureAwait(false)).ConfigureAwait(false);
    };

    public static RequestDelegate Anonymous<TReq, TRes>(Func<TReq, CancellationToken, Task<TRes>> handle) => async ctx =>
    {
        var body = await ReadBodyAsync<TReq>(ctx).ConfigureAwait(false);
        await WriteAsync(ctx, await handle(body, ctx.RequestAborted).ConfigureAwait(false)).ConfigureAwait(false);
    };

    /// <param name="badShape">What a body of the wrong shape is refused as, where the call has its own code for it.</param>
    public static RequestDelegate Server<TReq, TRes>(BackendContext backend, Func<TReq, CancellationToken, Task<TRes>> handle, Func<string, ApiException>? badShape = null) => async ctx =>
    {
        ServerCredential.Demand(ctx, backend.Options.ServerKey);
        TReq body;
        try
        {
            body = await ReadBodyAsync<TReq>(ctx).ConfigureAwait(false);
        }
        catch (ApiException e) when (badShape is not null && e.Code == BackendErrorCode.InvalidRequest)
        {
            throw badShape(e.Message);
        }
        await WriteAsync(ctx, await handle(body, ctx.RequestAborted).ConfigureAwait(false)).ConfigureAwait(false);
    };

    public static string? BearerTicket(HttpContext ctx)
    {
        var h = ctx.Request.Headers.Authorization.ToString();
        return h.StartsWith("Bearer ", StringComparison.Ordinal) ? h[7..].Trim() : null;
    }

    private const string TicketHashItem = "hoopclash.ticket-hash";

    /// <summary>The ticket's hash, worked out once per request (the rate limiter needs it too).</summary>
    public static string TicketHash(HttpContext ctx, string ticket)
    {
        if (ctx.Items.TryGetValue(TicketHashItem, out var known) && known is string hash) return hash;
        hash = Sessions.Hash(ticket);
        ctx.Items[TicketHashItem] = hash;
        return hash;
    }

    private static async Task<T> ReadBodyAsync<T>(HttpContext ctx)
    {
        if (ctx.Request.ContentLength > ctx.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize)
            throw new ApiException(413, BackendErrorCode.RequestTooLarge, "RequestTooLarge", "The request body is too large.");
        return await RequestJson.ReadAsync<T>(ctx.Request.Body, ctx.RequestAborted).ConfigureAwait(false);
    }

    private static Task WriteAsync<T>(HttpContext ctx, T result)
    {
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "application/json";
        return JsonSerializer.SerializeAsync(ctx.Response.Body, result, BackendJson.Options, ctx.RequestAborted);
    }
}
