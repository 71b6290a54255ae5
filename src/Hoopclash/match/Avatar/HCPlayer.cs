using System.Collections;
using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// One player of a match on this client: whose it is, its score, lane and role, and the remote
/// procedures that turn into animations, strafes and shots.
/// </summary>
public sealed class HCPlayer : NetBehaviour
{
    /// <summary>A view id from the room's own range, which the relay treats as the master's.</summary>
    public const int BotViewId = 57;

    public string nickname = "";
    public int score;
    public int shootAnimHash = Animator.StringToHash(PlayerAnimations.StateShoot);
    public bool bIsBot;
    public int currentLane;
    public float strafeLength = 2f;
    public float strafeDuration = 1f;
    public bool bIsAttacker;
    public float accuracy;
    public BallNetworking? networking;
    public PlayerController? controller;
    public PlayerCosmetic? playerCosmetic;
    public BallBehaviour? ball;
    public CameraFollow? cameraFollow;
    public GameObject? animatedBall;
    public Animator? animator;
    public Vector3 cameraOffset = new(0, 5.5f, -7f);
    /// <summary>Downward tilt of the avatar's camera, degrees, so the player and the hoop share the portrait frame.</summary>
    public float cameraPitch = 12f;
    public AnimatorController? attackDefenderAC;
    /// <summary>The attack/defend set of the defender: the same states and names, a guard stance instead of the dribble.</summary>
    public AnimatorController? defenderAC;
    /// <summary>
    /// Where the defender's camera sits in its local space: behind the attacker, looking back at the
    /// hoop, so the defender sees both players and the basket the way the attacker does.
    /// </summary>
    public Vector3 defenderCameraOffset = new(0, 5.5f, 8f);
    public Owner owner = Owner.None;
    public Team team = Team.none;
    /// <summary>The relay view id of this avatar (the bot's is <see cref="BotViewId"/>).</summary>
    public int viewId;
    /// <summary>The relay actor number of the avatar's creator.</summary>
    public int ownerActorNumber;

    private readonly GameEventHandler onScore;
    private readonly Action playShoot, playShootFromStart, followEstimate;
    private Vector3 estimatedLaunch;
    private bool subscribed;

    public HCPlayer()
    {
        onScore = Events_OnScore;
        // Delayed actions of the remote procedures, made once so a shot allocates nothing.
        playShoot = () => animator?.SetTrigger(shootAnimHash);
        playShootFromStart = () => animator?.Play(shootAnimHash, 0, 0f);
        followEstimate = () => GameManager.Instance?.GetPlayer(Owner.Local)?.cameraFollow?.Run(estimatedLaunch);
    }

    public Ball? GetBall => playerCosmetic?.GetBall();
    public static GameMode Mode => GameManager.Mode;

    /// <summary>This client drives the avatar: its own player, or (on the master) the computer opponent.</summary>
    public new bool IsMine => owner == Owner.Local || (bIsBot && MatchRelay.IsMasterClient);

    /// <summary>The character model: the avatar's first child.</summary>
    public Transform? Model => Transform.ChildCount > 0 ? Transform.GetChild(0) : null;

    protected override void Awake()
    {
        var view = View;
        view.RegisterRpc(RPCName.OnScore, (a, info) => { if (FromAuthority(info)) RPC_Score((Team)Convert.ToByte(a[0]), info.Sender?.IsLocal ?? IsMine); });
        view.RegisterRpc(RPCName.CharacterSnapshot, (a, info) => { if (FromAuthority(info) && a.Length > 0 && a[0] is CharacterSnapshot c) RPC_Character(c, info.SentServerTime); });
        view.RegisterRpc(RPCName.Fake, (_, info) => { if (FromAuthority(info)) RPC_Fake(); });
        view.RegisterRpc(RPCName.Block, (_, info) => { if (FromAuthority(info)) RPC_Block(); });
        view.RegisterRpc(RPCName.Steal, (_, info) => { if (FromAuthority(info)) RPC_Steal(); });
        view.RegisterRpc(RPCName.SLeft, (_, info) => { if (FromAuthority(info)) RPC_SLeft(); });
        view.RegisterRpc(RPCName.SRight, (_, info) => { if (FromAuthority(info)) RPC_SRight(); });
        view.RegisterRpc(RPCName.Shoot, (a, info) => { if (FromAuthority(info)) RPC_Shoot(Convert.ToSingle(a[0]), info.SentServerTime); });
    }

    private static readonly LogThrottle ForeignCalls = new();

    /// <summary>
    /// Who may move this avatar: in attack/defend the master decides every action of both sides; in the
    /// shooting race each side plays its own avatar. This client's own calls (and offline ones) always count.
    /// </summary>
    private bool FromAuthority(MessageInfo info)
    {
        if (info.Sender == null || info.Sender.IsLocal) return true;
        var allowed = Mode == GameMode.AttackDefend
            ? info.Sender.IsMasterClient
            : info.SenderActor == View.OwnerActorNumber || (bIsBot && info.Sender.IsMasterClient);
        if (!allowed) ForeignCalls.Write(LogLevel.Warning, $"HCPlayer.cs a call on {nickname}'s avatar from actor {info.SenderActor} was refused method id : FromAuthority");
        return allowed;
    }

    /// <summary>The relay built this avatar on this client; its creator is the message's sender.</summary>
    public override void OnNetworkInstantiate(MessageInfo info)
    {
        ownerActorNumber = View.OwnerActorNumber;
        viewId = View.ViewId;
        OnArrival(info.Sender);
    }

    /// <summary>Calls a procedure on every client's copy of <paramref name="player"/> through whichever relay is live.</summary>
    public static void CallAll(HCPlayer player, string procedure, params object[] args)
    {
        MatchRelay.Current?.Call(player, procedure, RpcTarget.All, args);
    }

    /// <summary>As <see cref="CallAll(HCPlayer, string, object[])"/> with one argument, sent without an array or a box.</summary>
    public static void CallAll<T>(HCPlayer player, string procedure, T arg)
    {
        MatchRelay.Current?.Call(player, procedure, RpcTarget.All, arg);
    }

    private static void SetSceneCamera(bool on)
    {
        var refs = GameObject.FindObjectOfType<MatchSceneRefs>(true);
        if (refs?.sceneCamera != null && !refs.sceneCamera.IsDestroyed) refs.sceneCamera.Enabled = on;
    }

    protected override void OnDestroy()
    {
        if (owner == Owner.Local && cameraFollow != null) SetSceneCamera(true);
        if (subscribed) GameEvents.Unregister(Game_Events.OnScore, onScore);
        if (controller != null && controller.Shoot == Shoot) controller.Shoot = null;
        if (controller != null && controller.ShotUnderWay == ShotUnderWay) controller.ShotUnderWay = null;
    }

    // ---- arrival ------------------------------------------------------------------------------

    /// <summary>Sets the avatar up from the record of the player who created it (every client, every avatar).</summary>
    public void OnArrival(object? sender)
    {
        bool senderIsLocal;
        if (sender is RelayPlayer rp)
        {
            bIsBot = rp.IsBot;
            team = rp.CustomProperties.TryGetValue("team", out var t) && t != null ? (Team)Convert.ToByte(t) : Team.none;
            senderIsLocal = rp.IsLocal && !rp.IsBot;
            nickname = rp.NickName;
        }
        else
        {
            var record = sender as IMatchPlayerRecord;
            bIsBot = record?.IsBot ?? false;
            team = record?.Team ?? Team.none;
            var localId = MatchRelay.Current?.LocalUserId;
            senderIsLocal = !bIsBot && (MatchRelay.Current == null || record?.UserId == null || record.UserId == localId);
            nickname = record?.NickName ?? "";
        }
        owner = senderIsLocal ? Owner.Local : Owner.Remote;

        Dress(sender);
        GameObject.Name = string.Format("{0} - {1} - {2}", ownerActorNumber, nickname, team);
        GameManager.Instance?.RegisterPlayer(this, owner, team);
        ball?.Set(false);
        if (ball != null) ball.team = team;
        if (owner != Owner.Local && cameraFollow != null)
        {
            GameObject.Destroy(cameraFollow.GameObject);
            cameraFollow = null;
        }
        // While this player's camera shows the match, the scene's own camera need not draw underneath it.
        if (owner == Owner.Local && cameraFollow != null) SetSceneCamera(false);

        if (Mode == GameMode.AttackDefend)
        {
            bIsAttacker = !bIsBot;
            if (ball != null) { GameObject.Destroy(ball.GameObject); ball = null; }
            SetRolePose(bIsAttacker);
        }
        else
        {
            if (!bIsBot && ball != null)
            {
                networking = ball.GetComponent<BallNetworking>() ?? ball.GameObject.AddComponent<BallNetworking>();
                networking.animatedBall = animatedBall;
                networking.Initialize(GameObject);
            }
            if (ball != null)
            {
                int layer = LayerMask.NameToLayer(team.ToString());
                if (layer >= 0) ball.GameObject.Layer = layer;
            }
        }

        if (bIsBot)
        {
            GameObject.AddComponent<ArtificialIntelligence>();
            viewId = BotViewId;
            if (MatchRelay.Current is { } room) room.AssignViewId(View, BotViewId);
            else View.SetViewId(BotViewId);
        }
        if (owner == Owner.Local || bIsBot) SetShootLine(PlayerHandler.Instance?.GetLine(team));
        if (animator != null) animator.ApplyRootMotion = false;
        if (!subscribed) { GameEvents.Register(Game_Events.OnScore, onScore); subscribed = true; }
        if (Log.MinimumLevel <= LogLevel.Info)
            Log.Info(string.Format("Sender team {0} Local team {1} Owner of this obj {2} Mode is {3}",
                team, GameManager.Instance?.GetPlayer(Owner.Local)?.team ?? (owner == Owner.Local ? team : Team.none), owner, Mode));
    }

    /// <summary>
    /// Sets "IsAttacker" and, in attack/defend, the animation set of the role: both sets share the
    /// state "Idle", so lane checks hold for either role, but the defender's "Idle" is a guard stance.
    /// </summary>
    private void SetRolePose(bool attacker)
    {
        if (animator == null) return;
        if (Mode == GameMode.AttackDefend)
            animator.Controller = attacker ? attackDefenderAC ?? PlayerAnimations.AttackDefend : defenderAC ?? PlayerAnimations.Defend;
        animator.SetBool(PlayerAnimations.BoolIsAttacker, attacker);
    }

    private void Dress(object? sender)
    {
        if (playerCosmetic == null) return;
        // An opponent's copy follows that player's published choices, also when they change later.
        if (sender is RelayPlayer { IsLocal: false, IsBot: false } remote) playerCosmetic.relayActor = remote.ActorNumber;
        var props = sender switch
        {
            RelayPlayer rp => CosmeticRelay.Strip(rp.CustomProperties),
            ICosmeticPropertiesSource s => s.CustomProperties,
            _ => null,
        };
        if (props != null && props.ContainsKey(PlayerCosmetic.tagTop))
        {
            playerCosmetic.EquipItems(props, bIsBot);
            return;
        }
        if (owner == Owner.Local) { playerCosmetic.DressFromPreferences(); return; }
        // A computer opponent without published choices still should not look like the player.
        playerCosmetic.EquipItems(BotLook.For(nickname), bIsBot);
    }

    // ---- input and placement -----------------------------------------------------------------

    public void Initialize(PlayerController? playerController)
    {
        controller = playerController;
        if (controller == null) return;
        controller.Shoot = Shoot;
        controller.ShotUnderWay = ShotUnderWay;
        controller.SetFill(0);
        if (owner == Owner.Local && team == Team.blue)
        {
            controller.bIsAttacker = true;
            SetRolePose(true);
        }
    }

    /// <summary>
    /// The shooting race's last shot is not over: the shot is being thrown, or its ball is still in the air
    /// (a basket's ball too, until it has dropped). Another shot swipe now would be lost.
    /// </summary>
    public bool ShotUnderWay()
    {
        if (ball != null && ball.inAir.Value) return true;
        if (animator == null) return false;
        return animator.IsInState(PlayerAnimations.StateShoot) || animator.GetTrigger(PlayerAnimations.TriggerShoot);
    }

    public void Shoot(float shotAccuracy)
    {
        if (!bIsBot) SendCharacterSnapshot(GetCharacterSnapshot(AnimationId.Shoot));
        accuracy = shotAccuracy;
        animator?.SetTrigger(PlayerAnimations.TriggerShoot);
    }

    public void SetShootLine(ShootLine? line)
    {
        if (line?.playerTransform == null) return;
        controller?.PerfectShot(0.3f + (float)Random.Shared.NextDouble() * 0.4f);
        var lineTransform = line.playerTransform;
        Transform.Position = lineTransform.Position;

        var hoop = GameManager.Instance?.hoop?.Position ?? Vector3.UnitZ;
        var flat = new Vector3(hoop.X, 0, hoop.Z);
        var local = lineTransform.InverseTransformPoint(flat);
        var dirLocal = local.LengthSquared() > 1e-8f ? Vector3.Normalize(local) : Vector3.UnitZ;
        var forward = lineTransform.TransformDirection(dirLocal);
        forward = new Vector3(forward.X, 0, forward.Z);
        if (Mode == GameMode.AttackDefend && !bIsAttacker) forward = -forward;
        if (forward.LengthSquared() > 1e-8f) Transform.Rotation = MathUtil.LookRotation(forward, Vector3.UnitY);

        if (cameraFollow != null)
        {
            cameraFollow.Reset();
            var cam = cameraFollow.Transform;
            bool watchFromAttacker = Mode == GameMode.AttackDefend && !bIsAttacker;
            cam.LocalPosition = watchFromAttacker ? defenderCameraOffset : cameraOffset;
            cam.LocalRotation = MathUtil.FromEuler(new Vector3(cameraPitch, watchFromAttacker ? 180f : 0f, 0));
        }
        if (bIsBot || Mode == GameMode.ShootingRace) SendCharacterSnapshot(GetCharacterSnapshot(AnimationId.Rebind));
        if (controller != null)
        {
            controller.Active(true);
            controller.SetFill(0);
        }
    }

    public CharacterSnapshot GetCharacterSnapshot(AnimationId animationId) => new()
    {
        position = Transform.Position,
        rotation = Transform.Rotation,
        animationId = animationId,
        timestamp = 0,
    };

    public void SendCharacterSnapshot(CharacterSnapshot snapshot)
    {
        MatchRelay.Current?.Call(this, RPCName.CharacterSnapshot, RpcTarget.OthersBuffered, snapshot);
    }

    public void SRResetShoot()
    {
        SetShootLine(PlayerHandler.Instance?.GetLine(team));
        animator?.Rebind();
        animatedBall?.SetActive(true);
        if (controller != null)
        {
            controller.Active(true);
            controller.SetFill(0);
        }
    }

    /// <summary>The hand lets the ball go (shooting race).</summary>
    public void SRShootAnimEvent()
    {
        if (owner == Owner.Remote && !bIsBot) return;
        if (ball == null) return;
        ball.Set(true);
        animatedBall?.SetActive(false);
        if (animatedBall != null) ball.Transform.Position = animatedBall.Transform.Position;
        ball.Shoot(accuracy);
        cameraFollow?.Run(ball.Velocity);
    }

    public void SwitchTurn(bool attacker)
    {
        StopAllRoutines();
        if (Model != null) Model.LocalPosition = Vector3.Zero;
        currentLane = 0;
        if (controller != null) controller.bIsAttacker = attacker;
        bIsAttacker = attacker;
        SetShootLine(PlayerHandler.Instance?.GetLine(team));
        animator?.Rebind();
        SetRolePose(attacker);
        animatedBall?.SetActive(attacker);
    }

    public void Strafe(int dir)
    {
        if (IsActiveAndEnabled) StartRoutine(StrafeRoutine(dir));
    }

    private IEnumerator StrafeRoutine(int dir)
    {
        var model = Model;
        if (model == null) yield break;
        var start = model.LocalPosition;
        var offset = Transform.InverseTransformDirection(Vector3.UnitX * dir);
        offset = offset.LengthSquared() > 1e-8f ? Vector3.Normalize(offset) * strafeLength : Vector3.Zero;
        var end = start + offset;
        float t = 0;
        while (true)
        {
            t += Time.deltaTime / strafeDuration;
            model.LocalPosition = Vector3.Lerp(start, end, MathUtil.Clamp01(t));
            if (t >= 1f) { currentLane += dir; yield break; }
            yield return null;
        }
    }

    private void Events_OnScore(object? sender, object? args)
    {
        if (args is ArgsTeam a && a.team == team) score += 3;
    }

    /// <summary>Puts the attacker's ball look on the in-hand ball.</summary>
    public void DressHandBall(Ball look)
    {
        if (animatedBall == null) return;
        var r = animatedBall.GetComponentInChildren<MeshRenderer>(true);
        if (r == null) return;
        r.Mesh = look.mesh;
        r.Material = look.material;
    }

    // ---- remote procedures -------------------------------------------------------------------

    /// <summary>"RPC_Score": raises the basket on this client.</summary>
    public void RPC_Score(Team scoringTeam, bool? senderIsLocal = null) =>
        GameEvents.Raise(Game_Events.OnScore, ArgsTeam.Of(scoringTeam, senderIsLocal ?? IsMine));

    public void RPC_Fake() => animator?.SetTrigger(PlayerAnimations.TriggerFake);
    public void RPC_Block() => animator?.SetTrigger(PlayerAnimations.TriggerBlock);
    public void RPC_Steal() => animator?.SetTrigger(PlayerAnimations.TriggerSteal);

    public void RPC_SLeft()
    {
        if (currentLane >= 0 && IsIdle) Strafe(-1);
    }

    public void RPC_SRight()
    {
        if (currentLane <= 0 && IsIdle) Strafe(1);
    }

    public bool IsIdle => animator != null && animator.IsInState(PlayerAnimations.StateIdle);

    /// <summary>"RPC_Shoot": on the master and the shooter's own client at once; elsewhere on the streamed ball's timeline.</summary>
    public void RPC_Shoot(float shotAccuracy, double sentServerTime = double.NaN)
    {
        accuracy = shotAccuracy;
        float d = 0f;
        if (!IsMine && !MatchRelay.IsMasterClient && !double.IsNaN(sentServerTime))
            d = 0.2f - (float)(MatchRelay.ServerTime - sentServerTime) + 1f / RelaySendRate;
        if (Log.MinimumLevel <= LogLevel.Info) Log.Info(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
        After(d, playShoot);
        if (!MatchRelay.IsMasterClient)
        {
            var hoop = GameManager.Instance?.hoop?.Position ?? Transform.Position;
            estimatedLaunch = new Vector3(0, 0.707f, 0.707f) * Vector3.Distance(Transform.Position, hoop) * 0.5f;
            After(d + 0.25f, followEstimate);
        }
    }

    /// <summary>"RPC_Character": the other client's avatar moved to a line or started a shot.</summary>
    public void RPC_Character(CharacterSnapshot snapshot, double sentServerTime = double.NaN)
    {
        // The sender's own copy already is where the snapshot says.
        if (IsMine) return;
        double travel = double.IsNaN(sentServerTime) ? 0 : MatchRelay.ServerTime - sentServerTime;
        double delay = networking?.interpolationDelay ?? BallNetworking.DefaultInterpolationDelay;
        double diff = travel - delay;
        bool logging = Log.MinimumLevel <= LogLevel.Info;
        if (logging) Log.Info(string.Format("Travel : {0} , Diff : {1} Anim Id : {2}", travel, diff, snapshot.animationId));
        if (snapshot.animationId == AnimationId.Shoot)
        {
            if (diff > 0)
            {
                animator?.Play(shootAnimHash, 0, (float)diff);
                if (logging) Log.Info("Travel time greater then interpolation delay! " + travel);
            }
            else
            {
                float sign = diff >= 0 ? 1f : -1f;
                float wait = -(sign * RelaySendRate * 0.001f + (float)diff);
                After(wait, playShootFromStart);
            }
        }
        else if (snapshot.animationId == AnimationId.Rebind)
        {
            animator?.Rebind();
        }
        Transform.Position = snapshot.position;
        Transform.Rotation = snapshot.rotation;
    }

    /// <summary>The relay's serialization rate (snapshots per second).</summary>
    public static float RelaySendRate { get; set; } = 20f;

    private void After(float seconds, Action action)
    {
        if (seconds <= 0f) { action(); return; }
        if (TimeKeeper.Instance != null) TimeKeeper.Instance.Task(seconds, action);
        else if (IsActiveAndEnabled) StartRoutine(Delay(seconds, action));
    }

    private static IEnumerator Delay(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }
}
