/*
 * Plays whole matches through LiveMatchHost, from MatchMaker.Run to the recorded end of the game.
 * Each test waits with game.Until, whose condition is polled while the game runs and, in the two
 * full matches, also swipes for the local player when a shot is possible. The computer opponent's
 * play is not controlled, so expected results are worked out from the final scores. Afterwards the
 * tests check the events, the HUD, the MatchEconomy journal and that the room has been left.
 */
using Hoopclash.Engine;

namespace Hoopclash.Tests.Match;

/// <summary>Whole matches against the computer opponent: matchmaking into a real relay room, play by swipes, result, exit.</summary>
[Collection("match-statics")]
public sealed class ComputerOpponentMatchTests : IDisposable
{
    private readonly LiveMatchHost game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Compared as a whole list, so a missing, repeated or reordered event fails the test.
    /// </summary>
    private static readonly Game_Events[] ShootingRaceOrder =
    {
        Game_Events.OnMatched, Game_Events.OnWhistleBegin, Game_Events.OnWhistleCompleted,
        Game_Events.OnRoundTimeEnd, Game_Events.OnLeftRoom, Game_Events.OnGameEnds,
    };

    /// <summary>
    /// Differs from the race by having no OnRoundTimeEnd: this mode ends on a score and not on the
    /// clock.
    /// </summary>
    private static readonly Game_Events[] AttackDefendOrder =
    {
        Game_Events.OnMatched, Game_Events.OnWhistleBegin, Game_Events.OnWhistleCompleted,
        Game_Events.OnLeftRoom, Game_Events.OnGameEnds,
    };

    /// <summary>
    /// A missing ball counts as not in flight here, so the player may swipe before a ball has been
    /// handed out. The attack/defend loop takes the opposite default.
    /// </summary>
    private bool CanShoot(HCPlayer local) =>
        game.Flow.playerController.IsActive && !(local.ball?.inAir.Value ?? false) && local.IsIdle;

    [Fact]
    public void A_shooting_race_is_played_by_swipes_to_a_result_both_sides_agree_on()
    {
        // A short wait for a human, so that the matchmaker soon brings in the computer opponent.
        game.MatchMaker.aiMatchTime = 1;
        game.MatchMaker.Run(LiveMatchHost.Room(GameMode.ShootingRace, 12));
        game.Until(() => game.Local != null && game.Remote != null, 20, "both avatars registered");
        var local = game.Local!;
        var bot = game.Remote!;
        Assert.True(bot.bIsBot);
        Assert.Equal(Team.red, bot.team);
        Assert.Equal(Team.blue, local.team);
        Assert.NotNull(bot.GetComponent<ArtificialIntelligence>());

        game.Until(() => game.Events.Contains(Game_Events.OnWhistleBegin), 15, "countdown");
        Assert.True(game.Flow.hud.gameplay.ActiveInHierarchy);
        Assert.True(game.Flow.hud.labelRoundTime.GameObject.ActiveSelf);
        Assert.Equal("3", game.Flow.hud.labelBeginCountdown.Value);
        Assert.Contains("stake GO 50", MatchEconomy.Journal);

        int swipes = 0;
        // The condition plays as well as waits: each poll after the whistle swipes to the marker
        // if the player is free to shoot, until results are declared. It turns true only once the
        // end of the game is recorded.
        game.Until(() =>
        {
            if (game.Events.Contains(Game_Events.OnWhistleCompleted) && !game.Flow.playerHandler.declaredResults && CanShoot(local))
            {
                game.Swipe(game.Flow.playerController.Marker);
                swipes++;
            }
            return game.Ended != null;
        }, 45, "the match ended");

        Assert.Equal(ShootingRaceOrder, game.Events);
        Assert.True(swipes >= 2);
        Assert.True(local.score >= 3, "perfect swipes score");
        // Baskets in this mode count three points, so any other remainder would mean a wrongly
        // counted shot.
        Assert.Equal(0, local.score % 3);
        var expected = local.score > bot.score ? Result.Win : local.score < bot.score ? Result.Lose : Result.Draw;
        Assert.Equal(expected, game.Ended!.result);
        // A draw is shown in the win table; only its label text tells it from a win.
        var table = expected == Result.Lose ? game.Flow.hud.resultTableLose : game.Flow.hud.resultTableWin;
        Assert.Equal(local.score.ToString(), table.labelLocalScore!.Value);
        Assert.Equal(bot.score.ToString(), table.labelRemoteScore!.Value);
        var key = expected switch { Result.Win => "you_win", Result.Lose => "you_lose", _ => "draw" };
        Assert.Equal(Localization.GetText(key), table.labelResult!.Value);
        // Against the stake of 50, a win pays 100, a draw gives the 50 back and a loss pays
        // nothing. The loss is still journalled, as "prize GO 0", so the last entry exists in
        // every case.
        var earning = expected switch { Result.Win => 100, Result.Draw => 50, _ => 0 };
        Assert.Equal($"prize GO {earning}", MatchEconomy.Journal[^1]);
        Assert.False(game.Relay.IsConnected);
        Assert.Empty(game.Manager.players);
        Assert.False(game.Flow.hud.gameplay.ActiveSelf);
    }

    [Fact]
    public void An_attack_defend_match_runs_turns_to_the_win_score()
    {
        game.MatchMaker.aiMatchTime = 1;
        game.MatchMaker.Run(LiveMatchHost.Room(GameMode.AttackDefend, 6));
        game.Until(() => game.Local != null && game.Remote != null, 20, "both avatars registered");
        var local = game.Local!;
        var bot = game.Remote!;
        game.Until(() => game.Events.Contains(Game_Events.OnWhistleCompleted), 15, "whistle");
        Assert.False(game.Flow.hud.labelRoundTime.GameObject.ActiveSelf);
        Assert.Same(local, game.Flow.gameServer.playerAttacker);
        Assert.NotNull(game.Flow.gameServer.ball);

        var reasons = new List<string>();
        game.Until(() =>
        {
            // A new notice is told by the count outrunning the list and not by a changed key, so
            // two baskets in a row are both noted.
            if (MatchNotice.LastKey is { } k && (reasons.Count == 0 || MatchNotice.Count > reasons.Count)) reasons.Add(k);
            // Swipes only when the player and the game server agree on whose turn it is. A missing
            // ball counts as in flight here, because between turns there may be none to shoot.
            if (game.Ended == null && local.bIsAttacker && ReferenceEquals(game.Flow.gameServer.playerAttacker, local)
                && game.Flow.playerController.IsActive && !(game.Flow.gameServer.ball?.inAir.Value ?? true) && local.IsIdle)
                game.Swipe(game.Flow.playerController.Marker);
            return game.Ended != null;
        }, 120, "the match ended");

        Assert.Equal(AttackDefendOrder, game.Events);
        Assert.Contains("basket", reasons);
        // Play stops as soon as one side reaches 6, so the winner has exactly 6, the other side
        // less, and a draw cannot happen. That is why the result below has just two cases.
        var winner = Math.Max(local.score, bot.score);
        Assert.Equal(6, winner);
        Assert.True(Math.Min(local.score, bot.score) < 6);
        Assert.Equal(local.score == 6 ? Result.Win : Result.Lose, game.Ended!.result);
        Assert.Equal(local.score.ToString(), game.Flow.hud.labelScoreBlue.Value);
        Assert.Equal(bot.score.ToString(), game.Flow.hud.labelScoreRed.Value);
        Assert.Null(game.Flow.gameServer.ball);
    }

    [Fact]
    public void The_main_menu_button_leaves_as_a_loss_without_statistics()
    {
        game.MatchMaker.aiMatchTime = 1;
        // A round of 30 seconds is still far from its end when the menu is used, so the loss can
        // come only from leaving.
        game.MatchMaker.Run(LiveMatchHost.Room(GameMode.ShootingRace, 30));
        game.Until(() => game.Events.Contains(Game_Events.OnWhistleCompleted), 20, "whistle");
        game.Flow.hud.btnMenu.Click();
        Assert.True(game.Flow.hud.inGameMenu.ActiveSelf);
        game.Flow.hud.btnMainMenu.Click();
        // The exit is checked after one frame, with no waiting: by then the loss is recorded, the
        // room left and the players gone.
        game.Step();
        Assert.Equal(Result.Lose, game.Ended!.result);
        Assert.DoesNotContain(MatchEconomy.Journal, j => j.StartsWith("statistics"));
        Assert.False(game.Relay.IsConnected);
        Assert.Empty(game.Manager.players);
    }
}
