/*
 * Checks how the static GameEvents registry adds, removes and calls handlers. The registry
 * outlives a test, so each one clears it with Dispose at both ends, while xUnit gives each test a
 * fresh calls list.
 */
namespace Hoopclash.Tests.Match;

[Collection("match-statics")]
public class GameEventsTests
{
    private readonly List<string> calls = new();
    private void A(object? s, object? e) => calls.Add("A");
    private void B(object? s, object? e) => calls.Add("B");

    [Fact]
    public void Registrations_count_and_unregister_removes_one()
    {
        GameEvents.Dispose();
        GameEvents.Raise(Game_Events.OnRoundTimeBegin, null); // nobody listens: no effect
        GameEvents.Register(Game_Events.OnScore, A);
        // The same handler registered twice runs twice per raise, giving 2 calls. Removing one
        // registration leaves one, so the next raise brings the total to 3, where it stays once
        // Dispose has emptied the registry.
        GameEvents.Register(Game_Events.OnScore, A);
        GameEvents.Raise(Game_Events.OnScore, null);
        Assert.Equal(2, calls.Count);
        GameEvents.Unregister(Game_Events.OnScore, A);
        GameEvents.Unregister(Game_Events.OnScore, B); // never registered: nothing changes
        GameEvents.Raise(Game_Events.OnScore, null);
        Assert.Equal(3, calls.Count);
        GameEvents.Dispose();
        GameEvents.Raise(Game_Events.OnScore, null);
        Assert.Equal(3, calls.Count);
        GameEvents.Register(Game_Events.OnScore, B);
        GameEvents.Raise(Game_Events.OnScore, null);
        Assert.Equal("B", calls[^1]);
        GameEvents.Dispose();
    }

    [Fact]
    public void A_handler_that_unregisters_itself_lets_the_raise_finish()
    {
        GameEvents.Dispose();
        GameEventHandler? self = null;
        // The variable is declared first because the lambda has to name itself to unregister. B
        // must still run in that same raise, and alone in the next.
        self = (_, _) => { calls.Add("self"); GameEvents.Unregister(Game_Events.OnMatched, self!); };
        GameEvents.Register(Game_Events.OnMatched, self);
        GameEvents.Register(Game_Events.OnMatched, B);
        GameEvents.Raise(Game_Events.OnMatched, null);
        GameEvents.Raise(Game_Events.OnMatched, null);
        Assert.Equal(new[] { "self", "B", "B" }, calls);
        GameEvents.Dispose();
    }
}
