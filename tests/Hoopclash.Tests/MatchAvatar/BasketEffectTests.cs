/*
 * Drives the basket effects of a built match scene and checks the flash, the particles, the sound
 * and the push on the net. The constructor swaps the audio backend for a recorder and adds a
 * tagged main camera before the first step. Tests trigger effects through Fx.Test or an OnScore
 * event, step frames and read the state back; the net tests create a ball and look at the hoop's
 * spring bone chains instead. The sound switch and the current relay are static, so Dispose puts
 * both back for later tests.
 */
using System.Numerics;
using Hoopclash.Engine;
using Hoopclash.Tests.Match;

namespace Hoopclash.Tests.MatchAvatar;

public sealed class BasketEffectTests : MatchSceneHost
{
    private readonly RecordingAudioBackend audio = new();
    /// <summary>
    /// Field initialisers run before the base constructor, so this holds the setting as it was
    /// before the host and scene are built.
    /// </summary>
    private readonly bool soundBefore = GlobalSettings.bSound;

    public BasketEffectTests()
    {
        Host.GetSystem<AudioSystem>()!.Backend = audio;
        var cam = new GameObject("cam") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        Step();
    }

    public override void Dispose()
    {
        MatchRelay.Current = null;
        GlobalSettings.bSound = soundBefore;
        base.Dispose();
    }

    private GameplayFX Fx => Scene.gameplayFX;

    [Fact]
    public void ABasketFlashesFiresParticlesAndPlaysTheSound()
    {
        GlobalSettings.bSound = true;
        Fx.Test();
        Step(3);
        Assert.True(Fx.fxFlicker!.Amount > 0);
        Assert.True(Fx.particleSystem!.GameObject.ActiveSelf);
        Assert.Contains(SoundBank.Basket, audio.Played);
        // Waits out the whole flash, one duration per loop, plus 1.5 s for the particle object to
        // be switched off.
        RunSeconds(Fx.flickerDuration * Fx.flickerLoops + 1.5f);
        Assert.Equal(0, Fx.fxFlicker.Amount);
        Assert.False(Fx.particleSystem.GameObject.ActiveSelf);
    }

    [Fact]
    public void WithSoundOffTheFlashAndParticlesStillPlay()
    {
        GlobalSettings.bSound = false;
        Fx.Test();
        Step(2);
        Assert.True(Fx.fxFlicker!.Amount > 0);
        Assert.True(Fx.particleSystem!.GameObject.ActiveSelf);
        Assert.DoesNotContain(SoundBank.Basket, audio.Played);
    }

    [Fact]
    public void TheOpponentsBasketInARoomShowsNothingHere()
    {
        MatchRelay.Current = new TestRoom();
        var gm = AddGameManager();
        var local = Templates.Instantiate(PlayerTemplate.PlayerName, Vector3.Zero, Quaternion.Identity).GetComponent<HCPlayer>()!;
        local.owner = Owner.Local;
        local.team = Team.blue;
        gm.RegisterPlayer(local, Owner.Local, Team.blue);
        Step();
        // Team and flag must both fit: red with true and blue with false leave the count at 0, and
        // only blue with true makes it 1. No step follows the last two events, so the count has to
        // change inside Raise.
        GameEvents.Raise(Game_Events.OnScore, new ArgsTeam(Team.red, true));
        Step(2);
        Assert.Equal(0, Fx.effectsPlayed);
        Assert.Equal(0, Fx.fxFlicker!.Amount);
        GameEvents.Raise(Game_Events.OnScore, new ArgsTeam(Team.blue, false));
        Assert.Equal(0, Fx.effectsPlayed);   // announced by the other client's avatar
        GameEvents.Raise(Game_Events.OnScore, new ArgsTeam(Team.blue, true));
        Assert.Equal(1, Fx.effectsPlayed);
    }

    [Fact]
    public void EveryBallIsKnownToTheNetAndForgottenWhenDestroyed()
    {
        var ball = PlayerTemplate.CreateBall(null);
        Step();
        var collider = ball.GetComponent<SpringBoneCollider>()!;
        Assert.All(Fx.springBonesOfHoop, chain => Assert.True(chain.HasCollider(collider)));
        // The ball is already registered by now, so this second call must add nothing: each chain
        // still lists the collider once.
        Fx.RegisterSpringBoneCollider(collider);
        Assert.All(Fx.springBonesOfHoop, chain => Assert.Equal(1, chain.Colliders.Count(c => c == collider)));
        GameObject.Destroy(ball);
        Step();
        Assert.All(Fx.springBonesOfHoop, chain => Assert.False(chain.HasCollider(collider)));
    }

    [Fact]
    public void ABallDroppingThroughTheRingPushesTheNet()
    {
        var chain = Fx.springBonesOfHoop[0];
        // Half a second lets the net hang still, so its own settling is not measured as movement
        // caused by the ball.
        Step(30);
        var rest = Enumerable.Range(0, chain.PointCount).Select(i => chain.GetBone(i).Position).ToArray();
        var ball = PlayerTemplate.CreateBall(null);
        ball.Transform.Position = CourtDefinition.HoopPosition + new Vector3(0.06f, 0.5f, 0);
        float moved = 0;
        for (int f = 0; f < 40; f++)
        {
            Step();
            // Keeps the largest displacement over all frames and bones, because the net can swing
            // back before the 40 frames are over.
            for (int i = 0; i < rest.Length; i++) moved = MathF.Max(moved, Vector3.Distance(rest[i], chain.GetBone(i).Position));
        }
        Assert.True(moved > 0.03f, $"net moved {moved} m");
    }
}
