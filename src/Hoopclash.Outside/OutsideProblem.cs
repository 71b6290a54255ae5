namespace Hoopclash.Outside;

/// <summary>A refused call: its HTTP status, a short error name and a message for people.</summary>
public sealed class OutsideProblem(int status, string error, string message) : Exception(message)
{
    public int Status { get; } = status;
    public string Error { get; } = error;

    public static OutsideProblem Invalid(string message) => new(400, "InvalidRequest", message);
    public static OutsideProblem Unauthorized(string message) => new(401, "InvalidCredentials", message);
}
