using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// A basketball. A shot computes the launch velocity of an arc through the hoop and hands it to
/// the physics engine; the scoring trigger counts a basket, a block collider a block, and the
/// predicted flight time ends the shot otherwise.
/// </summary>
public sealed class BallBehaviour : NetBehaviour, ITriggerHandler, ICollisionHandler
{
    public const float Radius = 0.12f;

    public float launchAngle = 70f;
    public float? resetTimer;
    public float eta;
    public readonly Ref<bool> inAir = new(false);
    public Quaternion initialRotation = Quaternion.Identity;
    public Transform? visualChild;
    public Rigidbody? physics;
    public Team team = Team.none;
    public SphereCollider? sphereCollider;
    public bool isInAIR;
    public SpringBoneCollider? springBoneCollider;
    public bool bCycle;
    public float tie;

    public Vector3 Target => GameManager.Instance?.hoop?.Position ?? CourtDefinition.HoopPosition;
    public HCPlayer? Player => GameManager.Instance?.GetPlayer(team);
    public static GameMode Mode => GameManager.Mode;

    /// <summary>The body's velocity (zero without a body).</summary>
    public Vector3 Velocity => physics?.Velocity ?? Vector3.Zero;

    protected override void Awake()
    {
        physics ??= GetComponent<Rigidbody>();
        sphereCollider ??= GetComponent<SphereCollider>();
        springBoneCollider ??= GetComponent<SpringBoneCollider>();
        visualChild ??= Transform.Find("Visual");
    }

    protected override void Start()
    {
        if (springBoneCollider != null) GameplayFX.Instance?.RegisterSpringBoneCollider(springBoneCollider);
    }

    protected override void OnDestroy()
    {
        if (springBoneCollider != null) GameplayFX.Instance?.UnregisterSpringBoneCollider(springBoneCollider);
    }

    /// <summary>The shared attack/defend ball arrived as a room object: copies that don't simulate it follow its stream.</summary>
    public override void OnNetworkInstantiate(MessageInfo info)
    {
        if (GetComponentInParent<HCPlayer>() != null) return; // an avatar's own ball: the avatar sets it up
        if (Mode != GameMode.AttackDefend || MatchRelay.IsMasterClient) return;
        Set(false);
        var networking = GetComponent<BallNetworking>() ?? GameObject.AddComponent<BallNetworking>();
        networking.Initialize(GameObject);
    }

    /// <summary>Puts the ball in play (collider on, visible) or out of play.</summary>
    public void Set(bool b)
    {
        if (sphereCollider == null || b == sphereCollider.Enabled) return;
        if (Log.MinimumLevel <= LogLevel.Info) Log.Info(string.Format("Ball Set is called with parameter of {0}", b));
        sphereCollider.Enabled = b;
        visualChild?.GameObject.SetActive(b);
        // Out of play the body rests where it is instead of falling through the floor it no longer touches.
        if (physics != null)
        {
            if (!b) physics.Velocity = Vector3.Zero;
            physics.IsKinematic = !b;
        }
        if (!b) inAir.Value = false;
    }

    public void ChangeOwner(Team newTeam)
    {
        resetTimer = null;
        team = newTeam;
        inAir.Value = false;
        Set(false);
    }

    /// <summary>Launches the ball at the hoop; <paramref name="z"/> 0 is a perfect shot, negative short, positive long.</summary>
    public void Shoot(float z)
    {
        // Formatting boxes its arguments: only build the line when someone reads it.
        if (Log.MinimumLevel <= LogLevel.Info) Log.Info(string.Format("Shoot is called with {0} {1} ", z, Time.realtimeSinceStartup - tie));
        tie = Time.realtimeSinceStartup;
        if (physics != null) physics.Velocity = Vector3.Zero;

        var p = Transform.Position;
        var hoop = Target;
        var t = new Vector3(hoop.X, p.Y, hoop.Z);
        Transform.LookAt(t);
        if (visualChild != null) visualChild.LookAt(t);

        float g = Physics.Gravity.Y;
        var arc = BallArc.Compute(p, hoop, launchAngle, z, g);
        if (!arc.IsValid)
        {
            Log.Error("Float is nan");
            return;
        }
        eta = arc.eta;
        resetTimer = Time.time + eta;
        // The fixed-step integrator adds g·dt/2 of drop per second of flight; launching that much
        // faster upward keeps the flown path on the computed arc.
        float u = arc.verticalSpeed - g * Time.fixedDeltaTime * 0.5f;
        var velocity = Transform.TransformDirection(new Vector3(0, u, arc.horizontalSpeed));
        if (physics != null) physics.Velocity = velocity;
        inAir.Value = true;
        if (visualChild != null) initialRotation = visualChild.Rotation;
    }

    protected override void Update()
    {
        isInAIR = inAir.Value;
        var player = Player;
        if (player == null) return;
        if (Mode == GameMode.ShootingRace ? !player.IsMine : !MatchRelay.IsMasterClient) return;

        if (visualChild != null && physics != null && physics.Velocity.LengthSquared() > 1e-4f)
        {
            // The ball turns along its arc.
            visualChild.Rotation = MathUtil.LookRotation(physics.Velocity, Vector3.UnitY) * initialRotation;
        }

        if (resetTimer is { } end && Time.time > end)
        {
            resetTimer = null;
            if (physics != null) physics.Velocity = Vector3.Zero;
            inAir.Value = false;
            Set(false);
            if (Mode == GameMode.ShootingRace)
            {
                player.SRResetShoot();
                player.cameraFollow?.Reset();
            }
            else if (MatchRelay.IsMasterClient)
            {
                GameServer.Instance?.OnMiss(player);
            }
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(CourtDefinition.TagScore)) return;
        var player = Player;
        if (player == null) return;
        if (Mode == GameMode.ShootingRace)
        {
            HCPlayer.CallAll(player, RPCName.OnScore, (byte)team);
        }
        else
        {
            resetTimer = null;
            if (physics != null) physics.Velocity = Vector3.Zero;
            inAir.Value = false;
            GameServer.Instance?.OnScore(player);
        }
        if (!MatchRelay.IsConnected) GameEvents.Raise(Game_Events.OnScore, ArgsTeam.Of(team, true));
        if (physics != null) physics.Velocity = Vector3.Zero;
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (Mode == GameMode.AttackDefend && MatchRelay.IsMasterClient && collision.Tag == "Block")
        {
            var defender = GameManager.Instance?.GetPlayer(team.Next());
            if (defender != null) GameServer.Instance?.OnBlock(defender);
            Set(false);
        }
        var audio = AudioPlayer.Instance;
        if (audio == null) return;
        if (collision.Tag == CourtDefinition.TagBoard) audio.PlaySFX("hit_board");
        else if (collision.Tag == CourtDefinition.TagRing) audio.PlaySFX("hit_ring");
        else
        {
            audio.PlaySFX(bCycle ? "ball_11" : "ball_22");
            bCycle = !bCycle;
        }
    }

    /// <summary>Puts a cosmetic ball's look on the visible ball.</summary>
    public void Dress(Ball look)
    {
        var r = GetComponentInChildren<MeshRenderer>(true);
        if (r == null) return;
        r.Mesh = look.mesh;
        r.Material = look.material;
    }
}
