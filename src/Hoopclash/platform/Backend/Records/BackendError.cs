namespace Hoopclash;

/// <summary>An error answer: a numeric code (see <see cref="BackendErrorCode"/>) and its texts.</summary>
public sealed record BackendError
{
    public int Code { get; init; }
    public int HttpStatus { get; init; }
    public string Error { get; init; } = "";
    public string ErrorMessage { get; init; } = "";

    /// <summary>A printable report of the error, for logs and fatal-error messages.</summary>
    public string Report => $"{Error} ({Code}): {ErrorMessage}";

    public override string ToString() => Report;
}
