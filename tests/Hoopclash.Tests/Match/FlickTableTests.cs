namespace Hoopclash.Tests.Match;

public class FlickTableTests
{
    // dx, dy are press minus current: dx >= 0 is a flick to the left, dy < 0 a flick upwards.
    [Theory]
    [InlineData(50, 0, true, EventCode.SRight)]
    [InlineData(50, 0, false, EventCode.SLeft)]
    [InlineData(-50, 0, true, EventCode.SLeft)]
    [InlineData(-50, 0, false, EventCode.SRight)]
    [InlineData(0, 50, true, EventCode.Fake)]
    [InlineData(0, 50, false, EventCode.Steal)]
    [InlineData(0, -50, false, EventCode.Block)]
    public void Flicks_map_to_codes_by_role(float dx, float dy, bool attacker, byte expected) =>
        Assert.Equal(expected, PlayerController.Classify(dx, dy, attacker));

    [Theory]
    [InlineData(40, 40, true)]
    [InlineData(-40, -40, false)]
    [InlineData(0, -50, true)] // the attacker's upward swipe is a shot, never a block
    public void Diagonals_and_the_attackers_up_flick_send_nothing(float dx, float dy, bool attacker) =>
        Assert.Null(PlayerController.Classify(dx, dy, attacker));
}
