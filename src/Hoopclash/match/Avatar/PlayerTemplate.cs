using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The avatar template "Player" and the room ball template "BallBehaviour". A relay instantiate
/// and a local one both build from here, so every copy of an avatar is the same hierarchy.
/// </summary>
public static class PlayerTemplate
{
    public const string PlayerName = "Player";
    public const string BallName = GameServer.ballTemplate;

    /// <summary>The avatar camera's place behind the player, its downward tilt (degrees), and one lane's width.</summary>
    public static readonly Vector3 CameraOffset = new(0, 4.3f, -4.4f);
    public const float CameraPitch = 24f, StrafeLength = 1.3f;

    public static void Register()
    {
        Templates.Register(PlayerName, CreatePlayer);
        Templates.Register(BallName, () => CreateBall(null));
    }

    /// <summary>Avatar: model (animator, events, dressed body), own ball, camera.</summary>
    public static GameObject CreatePlayer()
    {
        var root = new GameObject(PlayerName);
        var parts = PlayerBody.Build(root.Transform);

        var animator = parts.model.AddComponent<Animator>();
        animator.Controller = PlayerAnimations.ShootingRace;
        var events = new CharacterAnimationEvents { boxColliderBlock = parts.blockCollider };
        parts.model.AddComponent(events);

        var cosmetic = new PlayerCosmetic { rendererCharacter = parts.body };
        cosmetic.rendererBalls.Add(parts.animatedBallRenderer);
        cosmetic.filterBalls.Add(parts.animatedBallRenderer);

        var ball = CreateBall(root.Transform);
        var ballRenderer = ball.GetComponentInChildren<MeshRenderer>(true)!;
        cosmetic.rendererBalls.Add(ballRenderer);
        cosmetic.filterBalls.Add(ballRenderer);

        var cosmetics = Cosmetics.Ensure();
        foreach (var a in cosmetics.accessories)
            if (a.shape != AccessoryShape.None && parts.accessories.TryGetValue(a.shape, out var go))
                cosmetic.pairsAccessories[a.GetItemId] = go;

        var camGo = new GameObject("PlayerCamera", root.Transform);
        camGo.Tag = Camera.MainCameraTag;
        var camera = camGo.AddComponent<Camera>();
        camera.ClearColor = Color.FromHex("#0E1328");
        camGo.AddComponent(new CameraShake { shakeDuration = 0.35f, shakeAmount = 0.12f });
        var follow = camGo.AddComponent<CameraFollow>();

        var player = new HCPlayer
        {
            ball = ball.GetComponent<BallBehaviour>(),
            animatedBall = parts.animatedBall,
            animator = animator,
            playerCosmetic = cosmetic,
            cameraFollow = follow,
            attackDefenderAC = PlayerAnimations.AttackDefend,
            defenderAC = PlayerAnimations.Defend,
            // A portrait window is narrow: a high camera looking down keeps both players, their
            // lanes and the hoop in one frame, and a lane is short enough to stay inside it.
            cameraOffset = CameraOffset,
            cameraPitch = CameraPitch,
            strafeLength = StrafeLength,
        };
        // The defender's camera stands where the attacker's does, turned back towards the hoop.
        player.defenderCameraOffset = new Vector3(-player.cameraOffset.X, player.cameraOffset.Y,
            CourtDefinition.AttackerDistance - CourtDefinition.DefenderDistance - player.cameraOffset.Z);
        camGo.Transform.LocalPosition = player.cameraOffset;
        camGo.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(player.cameraPitch, 0, 0));
        root.AddComponent(player);
        player.ball?.Set(false);
        events.playerBase = player;
        root.AddComponent(cosmetic);
        cosmetic.EquipAccessory(CosmeticCatalogue.NoAccessory);
        return root;
    }

    /// <summary>A ball: body, sphere collider, net collider, and the visible sphere as its child.</summary>
    public static GameObject CreateBall(Transform? parent)
    {
        var go = new GameObject("Ball", parent);
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 0.6f;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = BallBehaviour.Radius;
        sphere.Material = new PhysicsMaterial("ball", 0.75f, 0.5f) { BounceCombine = PhysicsMaterialCombine.Average };
        var net = go.AddComponent<SpringBoneCollider>();
        net.Radius = BallBehaviour.Radius;
        var cosmetics = Cosmetics.Ensure();
        var look = cosmetics.balls.Length > 0 ? cosmetics.balls[0] : null;
        var visual = MeshRenderer.Create("Visual", PrimitiveType.Sphere, look?.material ?? new Material(Color.FromHex("#E8711C")), go.Transform);
        visual.Transform.LocalScale = new Vector3(BallBehaviour.Radius * 2f);
        visual.CastShadow = true;
        go.AddComponent<BallBehaviour>();
        return go;
    }
}
