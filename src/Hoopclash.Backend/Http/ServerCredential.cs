using System.Security.Cryptography;
using System.Text;
using Hoopclash.Backend.Client;
using Microsoft.AspNetCore.Http;

namespace Hoopclash.Backend.Http;

/// <summary>Checks the server credential header in constant time. Without a configured key, no call passes.</summary>
public static class ServerCredential
{
    public static void Demand(HttpContext ctx, string? configuredKey)
    {
        var given = ctx.Request.Headers[BackendRoutes.ServerKeyHeader].ToString();
        if (string.IsNullOrEmpty(configuredKey) || string.IsNullOrEmpty(given)
            || !CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(configuredKey))))
            throw ApiException.Forbidden("This call needs the server credential.");
    }
}
