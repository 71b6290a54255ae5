/*
 * Turns a refusal into a JSON error answer that repeats the HTTP status in its body.
 */
using System.Text.Json;
using Hoopclash.Backend.Client;
using Microsoft.AspNetCore.Http;

namespace Hoopclash.Backend.Http;

public static class ErrorWriter
{
    public static Task WriteAsync(HttpContext ctx, int status, int code, string error, string message)
    {
        // Once the response has started, setting its status would throw, so a late error is
        // dropped without a sign.
        if (ctx.Response.HasStarted) return Task.CompletedTask;
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json";
        var body = new BackendError { Code = code, HttpStatus = status, Error = error, ErrorMessage = message };
        return ctx.Response.WriteAsync(JsonSerializer.Serialize(body, BackendJson.Options));
    }
}
