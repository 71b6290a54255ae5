using Hoopclash.Engine;

namespace Hoopclash.Tests.Match;

/// <summary>
/// The match HUD in real matches (a relay on loopback, the loop at a fixed step): the "you" badge on the
/// local side, the controls hint in a device's first matches, the turn clock's number and the target score.
/// </summary>
[Collection("match-statics")]
public sealed class MatchHudTests : IDisposable
{
    private readonly LiveMatchHost game = new();
    private RelayTestPeer? peer;

    public void Dispose()
    {
        peer?.Dispose();
        game.Dispose();
    }

    private MatchHud Hud => game.Flow.hud;

    /// <summary>Into a match as <paramref name="team"/>: blue opens the room and gets the computer, red joins a peer's room.</summary>
    private void MatchAs(Team team, GameMode mode, int rule)
    {
        var room = LiveMatchHost.Room(mode, rule);
        if (team == Team.blue)
        {
            game.MatchMaker.aiMatchTime = 1;
            game.MatchMaker.Run(room);
            game.Until(() => game.Events.Contains(Game_Events.OnWhistleBegin), 25, "countdown");
            return;
        }
        peer = new RelayTestPeer(game.Server.Port, "peer-player", game.Clock);
        game.OnFrame = peer.Service;
        peer.HostRoomFor(game, room);
        // As master the peer starts the round; the game's countdown follows.
        peer.Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { [RoomTimer.key] = peer.Client.ServerTime });
        game.Until(() => game.Events.Contains(Game_Events.OnWhistleBegin), 20, "countdown");
    }

    [Theory]
    [InlineData(Team.blue)]
    [InlineData(Team.red)]
    public void You_is_marked_on_the_local_side_only(Team team)
    {
        Assert.False(Hud.goYouBlue.ActiveSelf || Hud.goYouRed.ActiveSelf);
        MatchAs(team, GameMode.ShootingRace, 20);

        var local = game.Local!;
        Assert.Equal(team, local.team);
        Assert.Equal(team, Hud.LocalSide);
        Assert.Equal(team == Team.blue, Hud.goYouBlue.ActiveInHierarchy);
        Assert.Equal(team == Team.red, Hud.goYouRed.ActiveInHierarchy);
        var (mine, theirs) = team == Team.blue ? (Hud.labelBlueName, Hud.labelRedName) : (Hud.labelRedName, Hud.labelBlueName);
        Assert.Equal(local.nickname, mine.Value);
        Assert.Equal(MatchHudBuilder.Gold, mine.Color);
        Assert.Equal(Color.White, theirs.Color);
        Assert.Equal(Localization.GetText("you_badge"), Hud.goYouBlue.Transform.FindDeep("Text")!.GameObject.GetComponent<Text>()!.Value);

        // Leaving the match takes the badge away again.
        Hud.btnMenu.Click();
        Hud.btnMainMenu.Click();
        game.Step();
        Assert.False(Hud.goYouBlue.ActiveSelf || Hud.goYouRed.ActiveSelf);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(MatchHud.HintMatches - 1, true)]
    [InlineData(MatchHud.HintMatches, false)]
    [InlineData(40, false)]
    public void The_controls_hint_shows_in_a_devices_first_matches_and_each_match_is_counted(int playedBefore, bool shown)
    {
        PlayerPrefs.SetInt(MatchesPlayed.prefsKey, playedBefore);
        MatchAs(Team.blue, GameMode.ShootingRace, 20);

        Assert.Equal(shown, Hud.goHint.ActiveInHierarchy);
        if (shown) Assert.Equal(Localization.GetText("hint_shoot_race"), Hud.labelHint.Value);
        Assert.Equal(playedBefore, MatchesPlayed.Count);

        game.Until(() => game.Ended != null, 40, "the match ended");
        Assert.Equal(playedBefore + 1, MatchesPlayed.Count);
        Assert.Equal(playedBefore + 1, PlayerPrefs.GetInt(MatchesPlayed.prefsKey));
        Assert.False(Hud.goHint.ActiveSelf);
    }

    [Fact]
    public void The_turn_clock_shows_the_seconds_of_the_turn_timer_and_the_target_score()
    {
        MatchAs(Team.blue, GameMode.AttackDefend, 9);
        var timer = game.Flow.turnTimer;
        var local = game.Local!;
        // The computer stands still, so no steal or block ends the local turn before its clock does.
        game.Remote!.GetComponent<ArtificialIntelligence>()!.Enabled = false;
        Assert.True(Hud.labelTurnClock.GameObject.ActiveInHierarchy);
        game.Step();
        Assert.False(Hud.labelRoundTime.GameObject.ActiveInHierarchy);
        Assert.True(Hud.goTarget.ActiveInHierarchy);
        Assert.Equal(Localization.GetText("score") + " 9", Hud.labelTarget.Value);
        Assert.Equal(Localization.GetText("hint_attack"), Hud.labelHint.Value);

        // The local side attacks first and does not shoot: its turn runs out, then the computer's turn begins.
        var seen = new List<int>();
        game.Until(() =>
        {
            var shown = int.Parse(Hud.labelTurnClock.Value);
            // The label was drawn in the frame just stepped, one frame of server time ago.
            int now = (int)MathF.Ceiling(timer.SecondsLeft), before = (int)MathF.Ceiling(timer.SecondsLeft + LiveMatchHost.Frame);
            if (ReferenceEquals(game.Flow.gameServer.playerAttacker, local))
                Assert.True(shown == now || shown == before, $"turn clock {shown}, timer {timer.SecondsLeft}");
            if (seen.Count == 0 || seen[^1] != shown) seen.Add(shown);
            return game.Flow.gameServer.playerAttacker is { } a && !ReferenceEquals(a, local);
        }, 20, "the local turn ran out");

        // Every whole second once, counting down to the last one.
        var counted = seen.Where(s => s > 0).ToList();
        Assert.InRange(counted[0], 7, 10);
        Assert.Equal(Enumerable.Range(1, counted[0]).Reverse(), counted);
        Assert.Contains("timeout", MatchNotice.LastKey ?? "");
        game.Step();
        Assert.Equal("10", Hud.labelTurnClock.Value);
        Assert.Equal(Localization.GetText("hint_defend"), Hud.labelHint.Value);
    }
}
