namespace Hoopclash.Backend.Client;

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

/// <summary>Thrown by the task-based calls; the callback calls hand over <see cref="Error"/> instead.</summary>
public sealed class BackendException(BackendError error) : Exception(error.Report)
{
    public BackendError Error { get; } = error;
}
