/*
 * Pins the fixed values that match code relies on: input codes, catalogue and property keys, turn
 * order and the reward table.
 */
namespace Hoopclash.Tests.Match;

public class VocabularyTests
{
    /// <summary>
    /// 101 does travel as a turn event in the two-client match, yet it must not pass as an input
    /// code; 3 and 7 are rejected too.
    /// </summary>
    [Theory]
    [InlineData(0, true)] [InlineData(1, true)] [InlineData(2, true)] [InlineData(3, false)]
    [InlineData(4, true)] [InlineData(5, true)] [InlineData(6, true)] [InlineData(7, false)] [InlineData(101, false)]
    public void Only_the_input_codes_are_event_codes(int code, bool expected) => Assert.Equal(expected, EventCode.Contains(code));

    /// <summary>
    /// Mode 7 yields the same prefix as mode 1, so an unlisted mode still produces a usable key.
    /// </summary>
    [Theory]
    [InlineData(1, "pro", "attack_defend/pro")]
    [InlineData(0, "elite", "shooting_race/elite")]
    [InlineData(7, "beginner", "attack_defend/beginner")]
    public void Room_parameter_is_the_catalogue_key(int mode, string league, string expected) =>
        Assert.Equal(expected, new RoomProperties { mode = mode, league = league }.Parameter);

    /// <summary>
    /// From none, the order starts at blue and at Local. Property keys are a hash sign, the team
    /// name and a suffix.
    /// </summary>
    [Fact]
    public void Next_team_and_owner_and_text_forms()
    {
        Assert.Equal(Team.blue, Team.none.Next());
        Assert.Equal(Team.red, Team.blue.Next());
        Assert.Equal(Owner.Local, Owner.None.Next());
        Assert.Equal(Owner.Remote, Owner.Local.Next());
        Assert.Equal("#redscore", PlayerHandler.ScoreKey(Team.red));
        Assert.Equal("#bluestate", PlayerHandler.StateKey(Team.blue));
    }

    /// <summary>
    /// A win pays twice the stake (100 gives 200), a draw returns it and a loss pays nothing;
    /// experience comes from the field matching the result.
    /// </summary>
    [Theory]
    [InlineData(Result.Win, 100, 200, 1, "you_win")]
    [InlineData(Result.Draw, 100, 100, 0, "draw")]
    [InlineData(Result.Lose, 100, 0, 0, "you_lose")]
    public void A_result_pays_back_the_stake_by_the_table(Result result, int cost, int earning, int win, string key)
    {
        var reward = MatchReward.For(result, new RoomProperties { cost = cost, winxp = 30, drawxp = 20, losexp = 10 });
        Assert.Equal(earning, reward.earning);
        Assert.Equal(win, reward.win);
        Assert.Equal(key, reward.textKey);
        Assert.Equal(result switch { Result.Win => 30, Result.Draw => 20, _ => 10 }, reward.experience);
    }
}
