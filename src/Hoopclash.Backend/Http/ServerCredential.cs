using System.Security.Cryptography;
using System.Text;
using Hoopclash.Backend.Client;
using Microsoft.AspNetCore.Http;

namespace Hoopclash.Backend.Http;

/// <summary>Checks the server credential header in constant time. Without a configured key, no call passes.</summary>
public static class ServerCredential
{
    private const string CheckedItem = "hoopclash.server-credential";

    public static void Demand(HttpContext ctx, string? configuredKey)
    {
        if (!IsPresented(ctx, configuredKey)) throw ApiException.Forbidden("This call needs the server credential.");
    }

    /// <summary>Whether the request carries the right credential, worked out once per request (the rate limiter asks too).</summary>
    public static bool IsPresented(HttpContext ctx, string? configuredKey)
    {
        if (ctx.Items.TryGetValue(CheckedItem, out var known) && known is bool ok) return ok;
        var given = ctx.Request.Headers[BackendRoutes.ServerKeyHeader].ToString();
        ok = !string.IsNullOrEmpty(configuredKey) && !string.IsNullOrEmpty(given)
             && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(configuredKey)));
        ctx.Items[CheckedItem] = ok;
        return ok;
    }
}
