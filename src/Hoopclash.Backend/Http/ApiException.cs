/*
 * Carries a refusal up the call stack as an exception holding an HTTP status, a numeric code, an
 * error name and a message; the factories fix the status and, for general refusals, the code and
 * name too.
 */
using Hoopclash.Backend.Client;

namespace Hoopclash.Backend.Http;

/// <summary>A refused request: answered as JSON with its numeric code; nothing was changed.</summary>
public sealed class ApiException(int status, int code, string error, string message) : Exception(message)
{
    public int Status { get; } = status;
    public int Code { get; } = code;
    public string Error { get; } = error;

    /// <summary>
    /// A status without a factory, such as 413 for an oversized body, goes through the constructor
    /// directly.
    /// </summary>
    public static ApiException BadRequest(int code, string error, string message) => new(400, code, error, message);
    /// <summary>
    /// ApiEndpoint.Server matches this code while reading a body and swaps in the call's own
    /// badShape refusal; a different code would bypass that.
    /// </summary>
    public static ApiException Invalid(string message) => new(400, BackendErrorCode.InvalidRequest, "InvalidRequest", message);
    public static ApiException Unauthorized(string message) => new(401, BackendErrorCode.NotAuthenticated, "NotAuthenticated", message);
    public static ApiException Forbidden(string message) => new(403, BackendErrorCode.Forbidden, "Forbidden", message);
    public static ApiException NotFound(int code, string error, string message) => new(404, code, error, message);
    public static ApiException Conflict(int code, string error, string message) => new(409, code, error, message);
}
