/*
 * Drives single avatars through the calls a network message or game event would make, then reads
 * lane, model offset, animator state, sounds and score. Strafes, fakes and shots take game time,
 * so the tests advance frames between a call and its check. An avatar's owner decides whether it
 * is the local player or the opponent.
 */
using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash.Tests.MatchAvatar;

public sealed class AvatarActionTests : MatchSceneHost
{
    /// <summary>
    /// A given controller replaces the avatar's own before the first Step; with null the avatar
    /// keeps the one it has.
    /// </summary>
    private HCPlayer Avatar(Owner owner, AnimatorController? controller = null)
    {
        var avatar = Templates.Instantiate(PlayerTemplate.PlayerName, Vector3.Zero, Quaternion.Identity);
        var player = avatar.GetComponent<HCPlayer>()!;
        player.owner = owner;
        if (controller != null) player.animator!.Controller = controller;
        Step();
        return player;
    }

    [Fact]
    public void TwoStrafesRightFromTheMiddleMoveOneLaneAndTheSecondIsIgnored()
    {
        var p = Avatar(Owner.Remote, PlayerAnimations.AttackDefend);
        p.RPC_SRight();
        RunSeconds(p.strafeDuration + 0.1f);
        Assert.Equal(1, p.currentLane);
        // The model moves inside the avatar, so its local offset is the strafe length, whatever
        // the direction.
        Assert.Equal(p.strafeLength, p.Model!.LocalPosition.Length(), 3);
        p.RPC_SRight();
        RunSeconds(p.strafeDuration + 0.1f);
        Assert.Equal(1, p.currentLane);
        p.RPC_SLeft();
        RunSeconds(p.strafeDuration + 0.1f);
        Assert.Equal(0, p.currentLane);
    }

    [Fact]
    public void AStrafeIsIgnoredWhileTheCharacterIsNotIdle()
    {
        var p = Avatar(Owner.Remote, PlayerAnimations.AttackDefend);
        p.RPC_Fake();
        Step(2);
        // The strafe arrives while the fake plays and is dropped, not queued: the lane is still 0
        // a full strafe later.
        p.RPC_SLeft();
        RunSeconds(p.strafeDuration + 0.1f);
        Assert.Equal(0, p.currentLane);
        Assert.Equal(Vector3.Zero, p.Model!.LocalPosition);
    }

    [Fact]
    public void ATurnSwitchCutsARunningStrafeAndSnapsTheModelBack()
    {
        var p = Avatar(Owner.Remote, PlayerAnimations.AttackDefend);
        p.RPC_SLeft();
        RunSeconds(p.strafeDuration * 0.5f);
        Assert.NotEqual(Vector3.Zero, p.Model!.LocalPosition);
        p.SwitchTurn(false);
        // Runs on for a whole strafe duration, so a strafe that survived the switch would show up
        // as an offset.
        RunSeconds(p.strafeDuration);
        Assert.Equal(Vector3.Zero, p.Model.LocalPosition);
        Assert.Equal(0, p.currentLane);
        Assert.False(p.animatedBall!.ActiveSelf);   // the defender holds no ball
    }

    [Fact]
    public void AShootSnapshotThatTravelledPastTheDelayStartsTheShotThatFarIn()
    {
        var p = Avatar(Owner.Remote);
        var snap = new CharacterSnapshot { position = new Vector3(1, 0, 2), rotation = Quaternion.Identity, animationId = AnimationId.Shoot };
        // Sent 0.35 s ago, which is longer than the delay. The excess counts as already played, so
        // the clip stands at 15 % right after the call, with no Step between.
        p.RPC_Character(snap, Time.timeAsDouble - 0.35);
        Assert.True(p.animator!.IsInState(PlayerAnimations.StateShoot));
        Assert.Equal(0.15f, p.animator.NormalizedTime, 3);
        Assert.Equal(new Vector3(1, 0, 2), p.Transform.Position);
    }

    [Fact]
    public void AShootSnapshotThatArrivedEarlyWaitsOutTheRestOfTheDelay()
    {
        var p = Avatar(Owner.Remote);
        var snap = new CharacterSnapshot { position = Vector3.Zero, rotation = Quaternion.Identity, animationId = AnimationId.Shoot };
        // Only 0.05 s old: the avatar is still idle one frame later, and the shot starts within
        // the next 0.25 s.
        p.RPC_Character(snap, Time.timeAsDouble - 0.05);
        Step();
        Assert.True(p.animator!.IsInState(PlayerAnimations.StateIdle));
        RunSeconds(0.25f);
        Assert.True(p.animator.IsInState(PlayerAnimations.StateShoot));
    }

    [Fact]
    public void TheOpponentsDribbleIsSilentAndTheLocalOneAlternates()
    {
        var audio = new RecordingAudioBackend();
        // The recording backend is in place before the AudioPlayer is created, so the sounds are
        // captured from the start.
        Host.GetSystem<AudioSystem>()!.Backend = audio;
        AudioPlayer.Create(null, 4, false);
        var remote = Avatar(Owner.Remote);
        RunSeconds(1.5f);
        Assert.Empty(audio.Played);
        var local = Avatar(Owner.Local);
        // With a 0.7 s dribble that hits the floor at its middle, bounces fall near 0.35 s and
        // 1.05 s, which gives the two sounds compared.
        RunSeconds(1.45f);
        Assert.Equal(new[] { "ball_11", "ball_22" }, audio.Played.Take(2));
        Assert.NotNull(remote);
        Assert.NotNull(local);
    }

    [Fact]
    public void AnotherTeamsBasketLeavesTheScoreAndThisTeamsAddsThree()
    {
        var p = Avatar(Owner.Local);
        p.team = Team.blue;
        p.OnArrival(null);
        // Set again after OnArrival, so the score check holds whatever team arrival assigned.
        p.team = Team.blue;
        // The event is raised globally, and the avatar has to filter it by team: red leaves 0,
        // blue makes 3.
        GameEvents.Raise(Game_Events.OnScore, new ArgsTeam(Team.red, true));
        Assert.Equal(0, p.score);
        GameEvents.Raise(Game_Events.OnScore, new ArgsTeam(Team.blue, true));
        Assert.Equal(3, p.score);
    }
}
