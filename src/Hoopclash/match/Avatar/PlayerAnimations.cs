/*
 * Builds the avatar's animator controllers entirely in code. Pose methods start from a shared
 * stance and override single bones; Clip turns timed poses into one rotation curve per bone plus
 * position curves for the hips and the ball; BuildController joins the clips into a state machine
 * centred on "Idle". Each public controller is built on first use and then kept in a static field,
 * so all avatars with the same role share it. Clip events and state names tie the result to
 * CharacterAnimationEvents and HCPlayer, which refer to them by name.
 */
using System.Numerics;
using Hoopclash.Engine;
using static Hoopclash.PlayerBody;

namespace Hoopclash;

/// <summary>
/// The player's procedural animation sets: keyframed poses of the jointed body for the shooting
/// race and for attack/defend, with the events the avatar listens to at their moments.
/// </summary>
public static class PlayerAnimations
{
    public const string StateIdle = "Idle", StateShoot = "Shoot", StateFake = "Fake", StateBlock = "Block", StateSteal = "Steal";
    /// <summary>
    /// HCPlayer hashes StateShoot once and uses that hash both to set the trigger and to play the
    /// state, so the shoot trigger and the shoot state must keep the same text.
    /// </summary>
    public const string TriggerShoot = "Shoot", TriggerFake = "Fake", TriggerBlock = "Block", TriggerSteal = "Steal";
    public const string BoolIsAttacker = "IsAttacker";

    /// <summary>
    /// These strings equal the method names on CharacterAnimationEvents; rename both sides together
    /// or the moment is lost.
    /// </summary>
    public const string EventHitCycle = "AEHitCycle", EventOutOfHand = "OutOfHand", EventBlockEnter = "BlockEnter",
        EventBlockExit = "BlockExit", EventStealTrigger = "StealTrigger";

    /// <summary>Moments (normalised) of the events, shared with the tests.</summary>
    public const float HitCycleAt = 0.5f, OutOfHandAt = 0.5f, BlockEnterAt = 0.25f, BlockExitAt = 0.85f, StealAt = 0.45f;

    public static readonly Vector3 DribbleTop = new(0.3f, 0.95f, 0.38f);
    /// <summary>
    /// The height is that of the ball's centre, so adding BallRadius leaves its underside 0.01
    /// above a floor at height 0.
    /// </summary>
    public static readonly Vector3 DribbleFloor = new(0.33f, BallRadius + 0.01f, 0.46f);

    private static AnimatorController? shootingRace, attackDefend, defend;

    /// <summary>Shooting race: dribble, shoot.</summary>
    public static AnimatorController ShootingRace => shootingRace ??= BuildController("ShootingRace", IdleDribble(), attackDefend: false);

    /// <summary>Attack/defend: dribble or guard, shoot, fake, block, steal.</summary>
    public static AnimatorController AttackDefend => attackDefend ??= BuildController("AttackDefend", IdleDribble());

    /// <summary>
    /// Attack/defend for the defender: the same states, parameters and events, but "Idle" is the
    /// guard stance (no ball, arms out, weight low), since the one animation layer can't hold both.
    /// </summary>
    public static AnimatorController Defend => defend ??= BuildController("Defend", IdleGuard());

    // ---- poses --------------------------------------------------------------------------------

    /// <summary>A body pose: bone rotations (Euler degrees), the hips' height and forward shift, the hand ball's place.</summary>
    private sealed class Pose
    {
        /// <summary>
        /// A bone without an entry is keyed at zero rotation by Clip, not left as it was.
        /// </summary>
        public readonly Dictionary<string, Vector3> rot = new();
        public float hipsY = 0.93f, hipsZ;
        public Vector3 ball = DribbleTop;

        /// <summary>
        /// Changes this pose and returns it for chaining. The last call for a bone wins and
        /// replaces all three angles: With(Spine, 12) after With(Spine, 16, -6) also sets y back to
        /// 0. Pose methods rely on this to override Stance, and each returns a new pose, so
        /// changing one does not affect another.
        /// </summary>
        public Pose With(string bone, float x, float y = 0, float z = 0) { rot[bone] = new Vector3(x, y, z); return this; }
        public Pose Clone()
        {
            var p = new Pose { hipsY = hipsY, hipsZ = hipsZ, ball = ball };
            foreach (var (k, v) in rot) p.rot[k] = v;
            return p;
        }
    }

    /// <summary>
    /// Only bones listed here get a rotation curve; a rotation set on another bone would be dropped
    /// without an error. Hips and the ball are absent because Clip moves them by position instead.
    /// </summary>
    private static readonly string[] AllBones =
    {
        Spine, Chest, Neck, Head, UpperArmL, LowerArmL, HandL, UpperArmR, LowerArmR, HandR,
        UpperLegL, LowerLegL, FootL, UpperLegR, LowerLegR, FootR,
    };

    /// <summary>The athletic stance every pose starts from: knees soft, torso leaning in.</summary>
    private static Pose Stance() => new Pose()
        .With(Spine, 8).With(Chest, 4).With(Head, -8)
        .With(UpperArmL, -18, 0, -14).With(LowerArmL, -35).With(UpperArmR, -28, 0, 10).With(LowerArmR, -45)
        .With(UpperLegL, -22, 0, -3).With(LowerLegL, 38).With(FootL, -16)
        .With(UpperLegR, -22, 0, 3).With(LowerLegR, 38).With(FootR, -16);

    private static Pose DribbleUp() { var p = Stance(); p.ball = DribbleTop; p.hipsY = 0.93f; return p.With(UpperArmR, -32, 0, 12).With(LowerArmR, -52).With(HandR, -20); }
    private static Pose DribbleDown() { var p = Stance(); p.ball = DribbleFloor; p.hipsY = 0.9f; return p.With(UpperArmR, -18, 0, 12).With(LowerArmR, -22).With(HandR, 25); }

    private static Pose Guard(float bob)
    {
        var p = Stance();
        // A negative bob sinks the stance: Guard(-0.035f) puts the hips at 0.805.
        p.hipsY = 0.84f + bob;
        p.ball = new Vector3(0, 0.5f, 0);
        return p.With(Spine, 14).With(UpperArmL, -40, 0, -62).With(LowerArmL, -55).With(UpperArmR, -40, 0, 62).With(LowerArmR, -55)
            .With(UpperLegL, -38, 0, -12).With(LowerLegL, 62).With(FootL, -24).With(UpperLegR, -38, 0, 12).With(LowerLegR, 62).With(FootR, -24);
    }

    private static Pose Gather()
    {
        var p = Stance();
        // The hips drop from the dribble's 0.93 while the knees bend to 80, which loads the jump
        // that SetPoint then releases.
        p.hipsY = 0.8f;
        p.ball = new Vector3(0.08f, 1.25f, 0.32f);
        return p.With(Spine, 12).With(UpperArmL, -42, 0, -10).With(LowerArmL, -95).With(UpperArmR, -42, 0, 10).With(LowerArmR, -95)
            .With(UpperLegL, -48).With(LowerLegL, 80).With(FootL, -32).With(UpperLegR, -48).With(LowerLegR, 80).With(FootR, -32);
    }

    private static Pose SetPoint(float hipsY)
    {
        // The legs are almost straight and the feet point down, so the height passed in reads as a
        // jump: 1.02 on the way up, 1.2 when Release builds on this pose.
        var p = Stance();
        p.hipsY = hipsY;
        p.ball = new Vector3(0.12f, 2.05f, 0.14f);
        return p.With(Spine, 0).With(Chest, -4).With(Head, -14)
            .With(UpperArmL, -150, 0, -18).With(LowerArmL, -50).With(UpperArmR, -150, 0, 8).With(LowerArmR, -65).With(HandR, -30)
            .With(UpperLegL, -6).With(LowerLegL, 8).With(FootL, 20).With(UpperLegR, -6).With(LowerLegR, 8).With(FootR, 20);
    }

    private static Pose Release()
    {
        // Legs and torso carry over from SetPoint; the shooting elbow opens from -65 to -8 and the
        // ball rises from 2.05 to 2.55.
        var p = SetPoint(1.2f);
        p.ball = new Vector3(0.14f, 2.55f, 0.32f);
        return p.With(UpperArmR, -168, 0, 6).With(LowerArmR, -8).With(HandR, 10).With(UpperArmL, -140, 0, -24).With(LowerArmL, -30);
    }

    private static Pose FollowThrough()
    {
        var p = Release();
        p.hipsY = 1.1f;
        // The wrist snaps from 10 to 70. The ball key stays where Release put it, since the ball
        // has already left the hand by this time.
        return p.With(HandR, 70).With(UpperArmL, -120, 0, -30);
    }

    private static Pose Landing()
    {
        // Starting from Gather gives bent knees that absorb the landing, while the arms are still
        // coming down.
        var p = Gather();
        p.hipsY = 0.86f;
        p.ball = new Vector3(0.14f, 2.4f, 0.4f);
        return p.With(UpperArmR, -110, 0, 10).With(LowerArmR, -20).With(UpperArmL, -70, 0, -20).With(LowerArmL, -40);
    }

    private static Pose PumpFake()
    {
        var p = Gather();
        p.hipsY = 0.9f;
        p.ball = new Vector3(0.1f, 1.75f, 0.3f);
        return p.With(UpperArmL, -120, 0, -15).With(LowerArmL, -70).With(UpperArmR, -120, 0, 10).With(LowerArmR, -75).With(Head, -18)
            .With(UpperLegL, -30).With(LowerLegL, 50).With(FootL, -20).With(UpperLegR, -30).With(LowerLegR, 50).With(FootR, -20);
    }

    private static Pose BlockUp(float hipsY)
    {
        // Block uses this pose twice, at 1.35 and 1.2, so between those keys only the body's
        // height changes and the arms stay up.
        var p = Guard(0);
        p.hipsY = hipsY;
        return p.With(Spine, -2).With(Head, -20).With(UpperArmL, -176, 0, -8).With(LowerArmL, -4).With(UpperArmR, -176, 0, 8).With(LowerArmR, -4)
            .With(UpperLegL, -8).With(LowerLegL, 14).With(FootL, 30).With(UpperLegR, -8).With(LowerLegR, 14).With(FootR, 30);
    }

    private static Pose Lunge()
    {
        var p = Guard(0);
        p.hipsY = 0.8f;
        // The one pose that shifts the hips forward; Clip passes it on as the z of the hips curve.
        p.hipsZ = 0.22f;
        return p.With(Spine, 34).With(Head, -26).With(UpperArmR, -75, -20, -25).With(LowerArmR, -15).With(HandR, 20)
            .With(UpperLegL, -60).With(LowerLegL, 70).With(UpperLegR, 5).With(LowerLegR, 30);
    }

    // ---- clips --------------------------------------------------------------------------------

    private static AnimationClip Clip(string name, float length, bool loop, params (float t, Pose pose)[] keys)
    {
        // Key times are fractions of the length: 0.5 in a clip of length 0.7 falls at 0.35. Keys
        // are written in ascending order from 0 to 1.
        var clip = new AnimationClip(name, length, loop);
        foreach (var bone in AllBones)
        {
            var list = new RotationKey[keys.Length];
            for (int i = 0; i < keys.Length; i++)
                list[i] = new RotationKey(keys[i].t, keys[i].pose.rot.TryGetValue(bone, out var e) ? e : Vector3.Zero);
            // Even a bone that no pose mentions, such as Neck, gets a full curve of zeros, so
            // every clip drives the same set of bones.
            clip.AddCurve(bone, list);
        }
        var hips = new PositionKey[keys.Length];
        var ball = new PositionKey[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            hips[i] = new PositionKey(keys[i].t, new Vector3(0, keys[i].pose.hipsY, keys[i].pose.hipsZ));
            ball[i] = new PositionKey(keys[i].t, keys[i].pose.ball);
        }
        clip.AddPositionCurve(Hips, hips);
        clip.AddPositionCurve(BallBone, ball);
        return clip;
    }

    public static AnimationClip IdleDribble()
    {
        // First and last keys are the same pose, so the loop closes without a jump. The floor key
        // and the event below share HitCycleAt, which keeps the bounce sound on the contact.
        var clip = Clip("Idle", 0.7f, true, (0f, DribbleUp()), (HitCycleAt, DribbleDown()), (1f, DribbleUp()));
        // The ball drops and rebounds in straight lines: it's a bounce, not an ease.
        clip.Curve(BallBone).Interpolation = CurveInterpolation.Linear;
        clip.AddEvent(HitCycleAt, EventHitCycle);
        return clip;
    }

    /// <summary>The defender's idle: a low guard that sways from foot to foot, hands active.</summary>
    public static AnimationClip IdleGuard() => Clip("Idle", 1.2f, true,
        (0f, Guard(0)),
        (0.25f, Guard(-0.035f).With(UpperArmL, -52, 0, -58).With(UpperArmR, -30, 0, 66).With(Spine, 16, -6)),
        (0.5f, Guard(0)),
        (0.75f, Guard(-0.035f).With(UpperArmL, -30, 0, -66).With(UpperArmR, -52, 0, 58).With(Spine, 16, 6)),
        (1f, Guard(0)));

    public static AnimationClip Shoot()
    {
        // OutOfHandAt times both the Release key and the event, so the ball leaves at full
        // stretch. It has to stay between the neighbouring keys at 0.4 and 0.62. Starting and
        // ending on DribbleUp matches the first key of the dribble.
        var clip = Clip("Shoot", 1.3f, false,
            (0f, DribbleUp()), (0.2f, Gather()), (0.4f, SetPoint(1.02f)), (OutOfHandAt, Release()),
            (0.62f, FollowThrough()), (0.82f, Landing()), (1f, DribbleUp()));
        clip.AddEvent(OutOfHandAt, EventOutOfHand);
        return clip;
    }

    /// <summary>
    /// Carries no event, so the match is not told of a release and the ball stays in hand.
    /// </summary>
    public static AnimationClip Fake() =>
        Clip("Fake", 0.8f, false, (0f, DribbleUp()), (0.35f, PumpFake()), (0.65f, Gather()), (1f, DribbleUp()));

    public static AnimationClip Block()
    {
        // The collider opens at 0.25, during the rise to the 0.4 key, and closes at 0.85, on the
        // way down. That spans 0.6 of a clip of length 1.0, less than BlockWindow's 0.7, so the
        // exit event normally comes before the timer that otherwise shuts the collider.
        var clip = Clip("Block", 1.0f, false, (0f, Guard(0)), (0.15f, Guard(-0.08f)), (0.4f, BlockUp(1.35f)), (0.7f, BlockUp(1.2f)), (1f, Guard(0)));
        clip.AddEvent(BlockEnterAt, EventBlockEnter);
        clip.AddEvent(BlockExitAt, EventBlockExit);
        return clip;
    }

    public static AnimationClip Steal()
    {
        // Two equal Lunge keys hold the reach from 0.45 to 0.7; the steal is judged at the start
        // of that hold.
        var clip = Clip("Steal", 0.8f, false, (0f, Guard(0)), (StealAt, Lunge()), (0.7f, Lunge()), (1f, Guard(0)));
        clip.AddEvent(StealAt, EventStealTrigger);
        return clip;
    }

    private static AnimatorController BuildController(string name, AnimationClip idleClip, bool attackDefend = true)
    {
        var c = new AnimatorController(name);
        c.AddTrigger(TriggerShoot);
        c.AddTrigger(TriggerFake);
        c.AddTrigger(TriggerBlock);
        c.AddTrigger(TriggerSteal);
        // Only a starting value: HCPlayer sets the flag again whenever it assigns a role.
        c.AddBool(BoolIsAttacker, !attackDefend);

        var idle = c.AddState(StateIdle, idleClip);
        var shoot = c.AddState(StateShoot, Shoot());
        // Actions start only from idle and return to it when their clip has fully played, so a
        // trigger can't cut another action short.
        idle.AddTransition(shoot).When(TriggerShoot);
        shoot.AddTransition(idle).WithExitTime(1f);
        // The shooting race stops here with two states, though all four triggers exist as
        // parameters.
        if (!attackDefend) return c;

        var fake = c.AddState(StateFake, Fake());
        var block = c.AddState(StateBlock, Block());
        var steal = c.AddState(StateSteal, Steal());
        idle.AddTransition(fake).When(TriggerFake);
        idle.AddTransition(block).When(TriggerBlock);
        idle.AddTransition(steal).When(TriggerSteal);
        fake.AddTransition(idle).WithExitTime(1f);
        block.AddTransition(idle).WithExitTime(1f);
        steal.AddTransition(idle).WithExitTime(1f);
        return c;
    }
}
