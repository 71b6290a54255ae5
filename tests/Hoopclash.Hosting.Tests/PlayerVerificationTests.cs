using Hoopclash.Backend.Client;
using Hoopclash.Relay;

namespace Hoopclash.Hosting.Tests;

/// <summary>The relay asks the backend who presents a ticket at hello: a bare relay client against both, wired as the game's hosts wire them.</summary>
public sealed class PlayerVerificationTests
{
    [Fact]
    public async Task A_live_session_is_the_player_the_backend_knows_whatever_the_client_claims()
    {
        await using var s = await LiveServices.StartAsync();
        var (_, alice) = await s.NewPlayerAsync("Deniz 7");
        var (_, bob) = await s.NewPlayerAsync("Ece 3");

        var a = await s.ConnectedAsync(alice.SessionTicket);
        Assert.True(a.IsAuthenticated);
        Assert.Equal((alice.PlayerId, "Deniz 7"), (a.UserId, a.NickName));

        // The other player in the room sees the backend's id and name too, not the claimed ones.
        a.CreateRoom(null, LiveServices.StakeRoom());
        await s.UntilAsync(() => a.InRoom, "alice in her room");
        var b = await s.ConnectedAsync(bob.SessionTicket);
        b.JoinRoom(a.CurrentRoom!.Name);
        await s.UntilAsync(() => b.InRoom, "bob joined");
        var seen = b.CurrentRoom!.GetPlayer(a.LocalPlayer.ActorNumber)!;
        Assert.Equal((alice.PlayerId, "Deniz 7"), (seen.UserId, seen.NickName));
    }

    public static TheoryData<string, string, bool> Refusals => new()
    {
        // situation, words of the refusal the player is shown, whether the relay logs the backend as unavailable
        { "no ticket", "no session ticket", false },
        { "a forged ticket", "not accepted", false },
        { "an expired ticket", "not accepted", false },
        { "a relay with the wrong server credential", "not accepted", true },
        { "a relay whose backend does not answer", "not accepted", true },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_ticket_the_backend_does_not_vouch_for_is_refused_with_the_authentication_cause(string situation, string words, bool unavailable)
    {
        Func<Uri, string, BackendServerClient>? calls = situation switch
        {
            "a relay with the wrong server credential" => (url, _) => new BackendServerClient(url, ServerKeys.NewRandom()),
            "a relay whose backend does not answer" => (_, key) => new BackendServerClient(new Uri($"http://127.0.0.1:{FreePort.Tcp()}/"), key),
            _ => null,
        };
        await using var s = await LiveServices.StartAsync(calls);
        var (_, login) = await s.NewPlayerAsync();
        var ticket = situation switch
        {
            "no ticket" => null,
            "a forged ticket" => login.SessionTicket[..^2] + (login.SessionTicket.EndsWith("AA") ? "BB" : "AA"),
            _ => login.SessionTicket,
        };
        if (situation == "an expired ticket") s.BackendClock.Advance(TimeSpan.FromHours(25));

        var c = s.Connect(ticket);
        await s.UntilAsync(() => c.State == ClientState.Disconnected, "refused");
        Assert.Equal(DisconnectCause.AuthenticationFailed, c.DisconnectCause);
        Assert.Contains(words, c.DisconnectMessage);
        Assert.False(c.IsAuthenticated);
        Assert.Equal(0, s.Relay.PeerCount);
        var log = s.Log;
        Assert.Equal(unavailable, log.Any(l => l.Contains("Player verification unavailable")));
        Assert.DoesNotContain(log, l => l.Contains(login.SessionTicket)); // tickets never reach the log
    }

    [Fact]
    public async Task A_second_connection_with_the_same_ticket_replaces_the_first()
    {
        await using var s = await LiveServices.StartAsync();
        var (_, login) = await s.NewPlayerAsync();
        var first = await s.ConnectedAsync(login.SessionTicket);
        first.CreateRoom(null, LiveServices.StakeRoom());
        await s.UntilAsync(() => first.InRoom, "first in a room");

        var second = await s.ConnectedAsync(login.SessionTicket);
        await s.UntilAsync(() => first.State == ClientState.Disconnected, "the first connection dropped");
        Assert.Equal(DisconnectCause.ReplacedByNewConnection, first.DisconnectCause);
        Assert.Equal(login.PlayerId, second.UserId);
        Assert.True(second.IsConnectedAndReady);
        await s.UntilAsync(() => s.Relay.PeerCount == 1, "one connection left on the relay");
    }
}
