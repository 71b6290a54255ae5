using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// Builds the match scene in code: a painted half court facing a hoop with glass backboard
/// ("Board"), rim ("Ring"), scoring trigger ("Score") and a spring-bone net; the shoot lines of
/// both teams, the attack/defend positions, the camera anchor, lights and the backdrop.
/// </summary>
public static class MatchSceneBuilder
{
    // Everything measured on the court comes from the one definition.

    /// <summary>Names the ball layers (one per team) so the two shooting-race balls pass through each other.</summary>
    public static void ConfigureLayers()
    {
        LayerMask.SetLayerName(CourtDefinition.LayerRedIndex, CourtDefinition.LayerRed);
        LayerMask.SetLayerName(CourtDefinition.LayerBlueIndex, CourtDefinition.LayerBlue);
        Physics.IgnoreLayerCollision(CourtDefinition.LayerRedIndex, CourtDefinition.LayerBlueIndex, true);
    }

    /// <summary>A scene of its own holding just the match set (practice, tools); the main scene builds it under its gameplay view.</summary>
    public static SceneDefinition Definition(string name, int buildIndex) => new(name, buildIndex, _ => Build());

    /// <summary>Builds everything under a new root object of the active scene.</summary>
    public static MatchSceneRefs Build(Transform? parent = null)
    {
        ConfigureLayers();
        // The avatar and room ball templates come with the match set, so relay arrivals can build them.
        if (!Templates.Has(PlayerTemplate.PlayerName) || !Templates.Has(PlayerTemplate.BallName)) PlayerTemplate.Register();
        var root = new GameObject("MatchScene", parent);
        var refs = root.AddComponent<MatchSceneRefs>();
        refs.root = root;

        BuildLighting(root.Transform);
        BuildCourt(root.Transform);
        BuildHoop(root.Transform, refs);
        BuildLines(root.Transform, refs);

        var spawn = new GameObject("BallSpawn", root.Transform);
        spawn.Transform.Position = new Vector3(0, 1.2f, 0);
        refs.ballSpawn = spawn.Transform;

        var anchor = new GameObject("CameraAnchor", root.Transform);
        anchor.Transform.Position = new Vector3(0, 3.9f, CourtDefinition.HoopPosition.Z - 5.2f);
        refs.cameraAnchor = anchor.Transform;

        var camGo = new GameObject("SceneCamera", root.Transform);
        camGo.Transform.Position = new Vector3(0, 3.6f, -3.5f);
        camGo.Transform.LookAt(new Vector3(0, 1.6f, CourtDefinition.HoopPosition.Z - 1.5f));
        refs.sceneCamera = camGo.AddComponent<Camera>();
        refs.sceneCamera.ClearColor = Color.FromHex("#0E1328");
        refs.sceneCamera.Depth = -10;

        var fxGo = new GameObject("GameplayFX", root.Transform);
        var fx = new GameplayFX { tfCameraAnima = refs.cameraAnchor, springBonesOfHoop = refs.net.chains.ToArray() };
        fxGo.AddComponent(fx);
        refs.gameplayFX = fx;
        return refs;
    }

    private static void BuildLighting(Transform root)
    {
        RenderSettings.AmbientColor = new Color(0.52f, 0.52f, 0.58f);
        RenderSettings.AmbientGroundColor = new Color(0.36f, 0.3f, 0.26f);
        RenderSettings.ShadowPlaneY = 0.005f;
        var sun = new GameObject("KeyLight", root);
        sun.Transform.Rotation = MathUtil.FromEuler(new Vector3(55, 20, 0));
        var l = sun.AddComponent<Light>();
        l.Color = new Color(1f, 0.96f, 0.9f);
        l.Intensity = 1.05f;
    }

    /// <summary>
    /// The court's, the stands' and the backboard's pictures follow from the court's measures alone: they are painted
    /// once a run, and each build gets copies of its own (a scene's renderer keeps its upload on its texture, and may
    /// edit it).
    /// </summary>
    private static readonly Lazy<Texture> PaintedCourt = new(CourtPicture), PaintedCrowd = new(CrowdPicture), PaintedBoard = new(BoardPicture);

    /// <summary>
    /// Paints the court's, the stands' and the backboard's pictures ahead, off the frame thread (while the launcher
    /// signs in), so no build paints them on the frame it is built in.
    /// </summary>
    public static void PrepareTextures()
    {
        _ = PaintedCourt.Value;
        _ = PaintedCrowd.Value;
        _ = PaintedBoard.Value;
    }

    private static Texture CourtPicture()
    {
        var t = CourtTextures.HalfCourt(CourtDefinition.CourtWidth, CourtDefinition.CourtDepth, CourtDefinition.BaselineZ - CourtDefinition.HoopPosition.Z);
        t.Anisotropic = true; // the floor runs away from the camera: its lines stay sharp
        return t;
    }

    private static Texture CrowdPicture()
    {
        var t = CourtTextures.Crowd();
        t.Mipmaps = false; // the stands are seen larger than the picture's pixels everywhere on screen
        return t;
    }

    private static Texture BoardPicture()
    {
        var t = CourtTextures.Backboard();
        t.Mipmaps = false; // from every shoot line the board is shown at about its picture's size or larger
        return t;
    }

    /// <summary>A texture of this build's own with the painted picture's pixels.</summary>
    private static Texture CopyOf(Lazy<Texture> painted)
    {
        var from = painted.Value;
        var copy = new Texture(from.Width, from.Height, from.Name) { Anisotropic = from.Anisotropic, Mipmaps = from.Mipmaps };
        from.Pixels.AsSpan().CopyTo(copy.Pixels);
        copy.MarkChanged();
        return copy;
    }

    private const float ApronSize = 40f, ApronCentreZ = 2f;

    /// <summary>The apron less the court: left and right the whole depth, in front of and behind the court its width.</summary>
    internal static (float x0, float x1, float z0, float z1)[] ApronStrips()
    {
        float ax0 = -ApronSize / 2, ax1 = ApronSize / 2, az0 = ApronCentreZ - ApronSize / 2, az1 = ApronCentreZ + ApronSize / 2;
        float cx0 = -CourtDefinition.CourtWidth / 2, cx1 = CourtDefinition.CourtWidth / 2;
        float cz1 = CourtDefinition.BaselineZ, cz0 = cz1 - CourtDefinition.CourtDepth;
        return [(ax0, cx0, az0, az1), (cx1, ax1, az0, az1), (cx0, cx1, az0, cz0), (cx0, cx1, cz1, az1)];
    }

    private static void BuildCourt(Transform root)
    {
        var courtMat = new Material(Color.White, CopyOf(PaintedCourt)) { Name = "court", Specular = 0.3f, PixelLit = true };
        var court = MeshRenderer.Create("Court", PrimitiveType.Plane, courtMat, root);
        court.Static = true;
        court.Transform.LocalScale = new Vector3(CourtDefinition.CourtWidth, 1, CourtDefinition.CourtDepth);
        court.Transform.Position = new Vector3(0, 0, CourtDefinition.BaselineZ - CourtDefinition.CourtDepth / 2f);
        court.GameObject.AddComponent(new BoxCollider { Size = new Vector3(1, 0.02f, 1), Center = new Vector3(0, -0.01f, 0), Material = new PhysicsMaterial("floor", 0.72f, 0.5f) });

        // The floor around the court: one collider under everything, drawn as four strips around the court so no
        // pixel under the court is shaded twice.
        var apron = new GameObject("Apron", root);
        apron.Transform.LocalScale = new Vector3(ApronSize, 1, ApronSize);
        apron.Transform.Position = new Vector3(0, -0.01f, ApronCentreZ);
        apron.AddComponent(new BoxCollider { Size = new Vector3(1, 0.02f, 1), Center = new Vector3(0, -0.01f, 0) });
        var apronLook = new Material(Color.FromHex("#6B2D2D")) { Specular = 0.05f };
        foreach (var (x0, x1, z0, z1) in ApronStrips())
        {
            var strip = MeshRenderer.Create("ApronStrip", PrimitiveType.Plane, apronLook, root);
            strip.Static = true;
            strip.Transform.LocalScale = new Vector3(x1 - x0, 1, z1 - z0);
            strip.Transform.Position = new Vector3((x0 + x1) / 2, -0.01f, (z0 + z1) / 2);
        }

        var crowd = new Material(Color.White, CopyOf(PaintedCrowd)) { Unlit = true, Name = "crowd" };
        var back = MeshRenderer.Create("Stands", PrimitiveType.Box, crowd, root);
        back.Static = true;
        back.Transform.LocalScale = new Vector3(34, 12, 0.2f);
        back.Transform.Position = new Vector3(0, 5.5f, CourtDefinition.BaselineZ + 4.5f);
        foreach (var side in new[] { -1f, 1f })
        {
            var wall = MeshRenderer.Create("SideStands", PrimitiveType.Box, crowd, root);
        wall.Static = true;
            wall.Transform.LocalScale = new Vector3(0.2f, 12, 26);
            wall.Transform.Position = new Vector3(side * 11.5f, 5.5f, 0);
        }
        var banner = MeshRenderer.Create("Banner", PrimitiveType.Box, new Material(Color.FromHex("#F05A28")) { Emissive = new Color(0.25f, 0.08f, 0.02f) }, root);
        banner.Static = true;
        banner.Transform.LocalScale = new Vector3(34, 0.6f, 0.25f);
        banner.Transform.Position = new Vector3(0, 0.3f, CourtDefinition.BaselineZ + 4.3f);
    }

    private static readonly Mesh RimMesh = MeshShapes.Torus(0.5f, 0.06f, 32, 8);

    private static void BuildHoop(Transform root, MatchSceneRefs refs)
    {
        var hoopRoot = new GameObject("Hoop", root);
        var metal = new Material(Color.FromHex("#2E3440")) { Specular = 0.5f };
        var padding = new Material(Color.FromHex("#1E4FBF")) { Specular = 0.1f };
        var rimMat = new Material(Color.FromHex("#F05A28")) { Specular = 0.6f, Emissive = new Color(0.08f, 0.02f, 0f) };

        // Stanchion behind the baseline and the arm that carries the board.
        var pole = MeshRenderer.Create("Pole", PrimitiveType.Box, padding, hoopRoot.Transform);
        pole.Static = true;
        pole.Transform.LocalScale = new Vector3(0.35f, 3.4f, 0.35f);
        pole.Transform.Position = new Vector3(0, 1.7f, CourtDefinition.BaselineZ + 1.3f);
        pole.CastShadow = true;
        var arm = MeshRenderer.Create("Arm", PrimitiveType.Box, metal, hoopRoot.Transform);
        arm.Static = true;
        arm.Transform.LocalScale = new Vector3(0.18f, 0.18f, 1.6f);
        arm.Transform.Position = new Vector3(0, 3.45f, CourtDefinition.BaselineZ + 0.45f);

        // The rim's centre sits 0.375 m in front of the board face.
        float boardFaceZ = CourtDefinition.HoopPosition.Z + CourtDefinition.BoardOffset;
        var board = new GameObject("Board", hoopRoot.Transform) { Tag = CourtDefinition.TagBoard };
        board.Transform.Position = new Vector3(0, CourtDefinition.RimHeight + 0.4f, boardFaceZ + 0.025f);
        board.AddComponent(new BoxCollider { Size = new Vector3(CourtDefinition.BoardWidth, CourtDefinition.BoardHeight, CourtDefinition.BoardThickness), Material = new PhysicsMaterial("board", 0.6f, 0.3f) });
        var glass = new Material(Color.White, CopyOf(PaintedBoard)) { Name = "glass", DoubleSided = true, Specular = 0.8f };
        var boardMesh = MeshRenderer.Create("Glass", PrimitiveType.Box, glass, board.Transform);
        boardMesh.Static = true;
        boardMesh.Transform.LocalScale = new Vector3(CourtDefinition.BoardWidth, CourtDefinition.BoardHeight, CourtDefinition.BoardThickness);
        refs.board = board;

        // Rim: the engine's ring collider, its centre the aim point of every shot.
        var ring = new GameObject("Ring", hoopRoot.Transform) { Tag = CourtDefinition.TagRing };
        ring.Transform.Position = CourtDefinition.HoopPosition;
        ring.AddComponent(new RingCollider { Radius = CourtDefinition.RimRadius, TubeRadius = CourtDefinition.RimTube, Material = new PhysicsMaterial("rim", 0.5f, 0.3f) });
        var rimMesh = MeshRenderer.Create("RimMesh", PrimitiveType.Torus, rimMat, ring.Transform);
        rimMesh.Static = true;
        // Scenery is merged once, so it keeps one level: the ring's round stays smooth well past
        // the size it is seen at from the shoot lines, at half the primitive's triangles.
        rimMesh.Mesh = RimMesh;
        rimMesh.Transform.LocalScale = new Vector3(CourtDefinition.RimRadius * 2f, CourtDefinition.RimRadius * 2f, CourtDefinition.RimRadius * 2f);
        var bracket = MeshRenderer.Create("Bracket", PrimitiveType.Box, rimMat, ring.Transform);
        bracket.Static = true;
        bracket.Transform.LocalScale = new Vector3(0.12f, 0.03f, 0.16f);
        bracket.Transform.LocalPosition = new Vector3(0, 0, CourtDefinition.RimRadius + 0.07f);
        refs.ring = ring;
        refs.hoop = ring.Transform;

        // Scoring trigger just under the rim: only a ball that came down through the ring reaches it.
        var score = new GameObject("Score", hoopRoot.Transform) { Tag = CourtDefinition.TagScore };
        score.Transform.Position = CourtDefinition.HoopPosition - new Vector3(0, 0.25f, 0);
        score.AddComponent(new BoxCollider { Size = new Vector3(0.26f, 0.1f, 0.26f), IsTrigger = true });
        refs.scoreTrigger = score;

        var netGo = new GameObject("NetCords", ring.Transform);
        refs.net = netGo.AddComponent<HoopNet>();
        refs.net.Build(CourtDefinition.RimRadius);
    }

    private static void BuildLines(Transform root, MatchSceneRefs refs)
    {
        var lines = new GameObject("ShootLines", root);
        refs.shootLineBlue = MakeLines(lines.Transform, "Blue", CourtDefinition.BlueLines);
        refs.shootLineRed = MakeLines(lines.Transform, "Red", CourtDefinition.RedLines);
        refs.posAttacker = MakeLine(lines.Transform, "Attacker", 0, CourtDefinition.AttackerDistance);
        // The defender stands between the attacker and the hoop, facing the attacker.
        refs.posDefender = MakeLine(lines.Transform, "Defender", 0, CourtDefinition.DefenderDistance);
    }

    private static ShootLine[] MakeLines(Transform parent, string name, (float angle, float distance)[] spots)
    {
        var list = new ShootLine[spots.Length];
        for (int i = 0; i < spots.Length; i++) list[i] = MakeLine(parent, $"{name}{i}", spots[i].angle, spots[i].distance);
        return list;
    }

    /// <summary>A line <paramref name="distance"/> metres from the rim, <paramref name="angle"/> degrees off the court's axis.</summary>
    public static ShootLine MakeLine(Transform parent, string name, float angle, float distance)
    {
        float a = angle * MathUtil.Deg2Rad;
        var pos = new Vector3(CourtDefinition.HoopPosition.X + MathF.Sin(a) * distance, 0, CourtDefinition.HoopPosition.Z - MathF.Cos(a) * distance);
        var player = new GameObject(name, parent);
        player.Transform.Position = pos;
        var towardsHoop = new Vector3(CourtDefinition.HoopPosition.X, 0, CourtDefinition.HoopPosition.Z) - pos;
        player.Transform.Rotation = MathUtil.LookRotation(towardsHoop, Vector3.UnitY);
        var cam = new GameObject(name + "Camera", player.Transform);
        cam.Transform.LocalPosition = PlayerTemplate.CameraOffset;
        return new ShootLine { playerTransform = player.Transform, cameraTransform = cam.Transform };
    }
}
