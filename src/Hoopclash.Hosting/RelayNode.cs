namespace Hoopclash.Hosting;

/// <summary>
/// How a relay node presents itself in the backend's directory: its id, where players reach it (the public host, not
/// necessarily the address it binds), and how many players it takes before new room keys go elsewhere.
/// </summary>
public sealed record RelayNode(string NodeId, string Host, int Port, int Capacity)
{
    /// <summary>An id for a node whose operator named none: the host's name and a part unique to this run.</summary>
    public static string NewId() => $"{Sanitize(Environment.MachineName)}-{Guid.NewGuid().ToString("N")[..8]}";

    private static string Sanitize(string s)
    {
        var kept = new string(s.Where(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_').Take(40).ToArray());
        return kept.Length == 0 ? "relay" : kept;
    }
}
