using System.Collections.Concurrent;

namespace Hoopclash.Relay.Tests;

/// <summary>A player verifier standing in for the backend: known tickets, and tickets that make it fail in each way it can.</summary>
public sealed class TestVerifier : IPlayerVerifier
{
    public const string Throws = "ticket-that-throws";
    public const string Hangs = "ticket-that-hangs";
    public const string Gated = "ticket-held-at-the-gate";

    public ConcurrentDictionary<string, VerifiedPlayer> Tickets { get; } = new();
    /// <summary>Released by the test: a verification that is under way until then.</summary>
    public TaskCompletionSource Gate { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public int Calls => _calls;
    private int _calls;

    public async ValueTask<VerifiedPlayer?> VerifyAsync(string ticket, CancellationToken ct)
    {
        Interlocked.Increment(ref _calls);
        switch (ticket)
        {
            case Throws: throw new HttpRequestException("backend unreachable");
            case Hangs: await Task.Delay(Timeout.Infinite, CancellationToken.None); break; // ignores the token on purpose
            case Gated: await Gate.Task; return new VerifiedPlayer("p-gated", "Gated");
        }
        return Tickets.GetValueOrDefault(ticket);
    }
}
