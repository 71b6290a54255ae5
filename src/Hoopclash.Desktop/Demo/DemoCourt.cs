/*
 * Assembles the demo scene in code and hands back the ball, camera and net. Build sets the global
 * render settings and the light, then calls BuildArena, BuildHoop and BuildBall, which create
 * objects at fixed places in metres around a rim centred over the origin. The order matters: the
 * net hangs from the rim's transform, and the ball must exist before its collider can be added to
 * the net. Tags link the parts to the game logic, because BallThrower recognises the score
 * trigger, board and ring by them.
 */
using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash.Desktop.Demo;

/// <summary>Builds the demo court: floor, arena, hoop with a spring-bone net, ball, light and camera.</summary>
internal static class DemoCourt
{
    public sealed record Built(BallThrower Ball, Camera Camera, SpringBoneChain Net);

    public static Built Build()
    {
        RenderSettings.AmbientColor = new Color(0.5f, 0.52f, 0.6f);
        RenderSettings.AmbientGroundColor = new Color(0.32f, 0.25f, 0.2f);
        // Matches the floor's height of y = 0; move both together.
        RenderSettings.ShadowPlaneY = 0;
        RenderSettings.ShadowColor = new Color(0.05f, 0.03f, 0.02f, 0.55f);

        var sun = new GameObject("Light");
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.9f);
        light.Intensity = 0.85f;
        sun.Transform.LookAt(new Vector3(-0.35f, -1f, 0.55f));

        BuildArena();
        var rim = BuildHoop();
        // The top radius equals the ring's, so the net starts at the rim and narrows to 0.13 over
        // its 0.42 length.
        var net = SpringBoneNet.Create(rim.Transform, chains: 14, pointsPerChain: 5, topRadius: CourtDefinition.RimRadius,
            bottomRadius: 0.13f, length: 0.42f);
        net.GameObject.AddComponent<NetLines>().Chain = net;

        var ball = BuildBall();
        // Relies on BuildBall having added a SpringBoneCollider. Without this call the net has no
        // link to the ball.
        net.AddCollider(ball.GetComponent<SpringBoneCollider>()!);

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 58f;
        cam.NearClip = 0.1f;
        cam.FarClip = 120f;
        cam.ClearColor = new Color(0.06f, 0.07f, 0.1f);
        // This is 2.4 m behind the ball's default rest position (z = -7.6) and looks along +Z, so
        // ball and hoop are both ahead of the camera.
        camGo.Transform.Position = new Vector3(0, 3.6f, -10f);
        camGo.Transform.LookAt(new Vector3(0, 1.7f, 0));
        return new Built(ball, cam, net);
    }

    private static void BuildArena()
    {
        var floorTexture = CourtTextures.Floor();
        floorTexture.Anisotropic = true;
        var floor = MeshRenderer.Create("Court", PrimitiveType.Plane, new Material(Color.White, floorTexture) { Specular = 0.35f });
        // Floor and texture cover the same rectangle, 16 m by 17 m, centred at z = (2.6 - 14.4) /
        // 2 = -5.9. If the two differ, the painted lines no longer lie where the hoop and the
        // board stand.
        floor.Transform.LocalScale = new Vector3(CourtLayout.HalfWidth * 2, 1, CourtLayout.FarZ - CourtLayout.NearZ);
        floor.Transform.Position = new Vector3(0, 0, (CourtLayout.FarZ + CourtLayout.NearZ) / 2);
        var floorBody = floor.GameObject.AddComponent<BoxCollider>();
        floorBody.Size = new Vector3(1, 0.02f, 1);
        // Lowering the 0.02 thick box by half its thickness puts its top at y = 0, level with the
        // visible floor.
        floorBody.Center = new Vector3(0, -0.01f, 0);
        floorBody.Material = new PhysicsMaterial("Floor", bounciness: 0.78f, friction: 0.6f);
        floor.GameObject.Tag = "Floor";

        // Dark surround beyond the court and the walls of the hall.
        var surround = MeshRenderer.Create("Surround", PrimitiveType.Plane, new Material(new Color(0.16f, 0.12f, 0.11f)) { Specular = 0.05f });
        surround.Transform.LocalScale = new Vector3(80, 1, 80);
        // Sits 5 mm below the court, because two surfaces at the same height would flicker where
        // they overlap.
        surround.Transform.Position = new Vector3(0, -0.005f, -10);

        // The back wall and both side walls share this material, so a change to it shows on all of
        // them.
        var wallMat = new Material(Color.White, ProceduralTextures.Stripes(8, 256, new Color(0.2f, 0.24f, 0.36f), new Color(0.17f, 0.2f, 0.31f), 16, vertical: false)) { Specular = 0 };
        var wall = MeshRenderer.Create("Back wall", PrimitiveType.Box, wallMat);
        wall.Transform.LocalScale = new Vector3(40, 14, 0.5f);
        wall.Transform.Position = new Vector3(0, 7, 8f);

        // Stands behind the baseline, rising toward the wall.
        var stands = MeshRenderer.Create("Stands", PrimitiveType.Box, new Material(Color.White, CourtTextures.Crowd()) { Specular = 0, TextureTiling = new Vector2(3, 1) });
        stands.Transform.LocalScale = new Vector3(30, 7.5f, 0.2f);
        stands.Transform.Position = new Vector3(0, 4.6f, 6.2f);
        stands.Transform.LocalEulerAngles = new Vector3(-35, 0, 0);

        // Banner along the wall in the club colour.
        var banner = MeshRenderer.Create("Banner", PrimitiveType.Box, new Material(new Color(0.92f, 0.42f, 0.12f)) { Emissive = new Color(0.25f, 0.1f, 0.02f) });
        banner.Transform.LocalScale = new Vector3(30, 0.9f, 0.1f);
        banner.Transform.Position = new Vector3(0, 0.45f, 3.6f);

        foreach (var side in new[] { -1f, 1f })
        {
            var sideWall = MeshRenderer.Create("Side wall", PrimitiveType.Box, wallMat);
            sideWall.Transform.LocalScale = new Vector3(0.5f, 14, 40);
            sideWall.Transform.Position = new Vector3(side * 11f, 7, -8);
            // Tiers of seats stepping up toward the walls.
            var seatMat = new Material(new Color(0.55f, 0.12f, 0.14f)) { Specular = 0.1f };
            for (int row = 0; row < 4; row++)
            {
                var tier = MeshRenderer.Create("Seats", PrimitiveType.Box, seatMat);
                tier.Transform.LocalScale = new Vector3(0.9f, 0.5f + row * 0.55f, 26);
                // The centre is at half the height, so each tier stands on the floor. Heights run
                // 0.5, 1.05, 1.6 and 2.15, and each tier moves out by 0.45, half its width, which
                // leaves a 0.45 step showing in front of the next.
                tier.Transform.Position = new Vector3(side * (9f + row * 0.45f), (0.5f + row * 0.55f) / 2, -6);
            }
        }

        // Ceiling lamps: bright unlit discs high up.
        var lampMat = new Material(new Color(1f, 0.98f, 0.9f)) { Unlit = true };
        for (int i = 0; i < 3; i++)
            foreach (var x in new[] { -4f, 4f })
            {
                var lamp = MeshRenderer.Create("Lamp", PrimitiveType.Cylinder, lampMat);
                lamp.Transform.LocalScale = new Vector3(1.4f, 0.1f, 1.4f);
                // The lamps hang in pairs at z = 4, -3 and -10.
                lamp.Transform.Position = new Vector3(x, 11.5f, 4 - i * 7f);
            }
    }

    /// <summary>Pole, board ("Board"), rim ("Ring") and the "Score" trigger under it; returns the rim.</summary>
    private static GameObject BuildHoop()
    {
        var steel = new Material(new Color(0.18f, 0.2f, 0.24f)) { Specular = 0.6f };
        var pad = new Material(new Color(0.1f, 0.16f, 0.36f)) { Specular = 0.2f };
        float poleZ = CourtLayout.BaselineZ + 1.0f;

        var pole = MeshRenderer.Create("Pole", PrimitiveType.Cylinder, steel);
        pole.Transform.LocalScale = new Vector3(0.2f, 3.4f, 0.2f);
        pole.Transform.Position = new Vector3(0, 1.7f, poleZ);
        pole.CastShadow = true;
        pole.ShadowSize = 0.9f;

        var padBox = MeshRenderer.Create("Pole pad", PrimitiveType.Box, pad);
        padBox.Transform.LocalScale = new Vector3(0.5f, 1.8f, 0.5f);
        padBox.Transform.Position = new Vector3(0, 0.9f, poleZ);
        // The pad is wider than the pole (0.5 against 0.2) and encloses its lower part, so this
        // box stands in for the pole at that height.
        padBox.GameObject.AddComponent<BoxCollider>();

        var arm = MeshRenderer.Create("Arm", PrimitiveType.Box, steel);
        // The arm starts at the board's back face and ends at the pole's axis. Placing its centre
        // half a length from the start makes both ends meet if the board or pole moves.
        float armFrom = CourtLayout.BoardZ + CourtDefinition.BoardThickness, armLen = poleZ - armFrom;
        arm.Transform.LocalScale = new Vector3(0.12f, 0.12f, armLen);
        arm.Transform.Position = new Vector3(0, 3.3f, armFrom + armLen / 2);
        var brace = MeshRenderer.Create("Brace", PrimitiveType.Box, steel);
        brace.Transform.LocalScale = new Vector3(0.08f, 0.08f, 1.2f);
        brace.Transform.Position = new Vector3(0, 2.95f, armFrom + armLen / 2);
        brace.Transform.LocalEulerAngles = new Vector3(-30, 0, 0);

        var boardMat = new Material(Color.White, CourtTextures.Backboard()) { Specular = 0.7f };
        var frameMat = new Material(new Color(0.12f, 0.12f, 0.14f));
        var board = new GameObject("Board") { Tag = CourtDefinition.TagBoard };
        // Adding half the thickness puts the front face, not the centre, at BoardZ. The mesh is a
        // unit box, so the scale below is the board's size in metres.
        board.Transform.Position = new Vector3(0, CourtDefinition.BoardBottom + CourtDefinition.BoardHeight / 2, CourtLayout.BoardZ + CourtDefinition.BoardThickness / 2);
        board.Transform.LocalScale = new Vector3(CourtDefinition.BoardWidth, CourtDefinition.BoardHeight, CourtDefinition.BoardThickness);
        var boardMesh = board.AddComponent<MeshRenderer>();
        // Texture on the front (toward the shooter, -Z) only; the edges and back in the frame colour.
        boardMesh.Mesh = BoardMesh();
        // The order follows BoardMesh's sub-meshes: 0 is the textured front, 1 the remaining
        // faces. Swapping them would put the shooter's square on the back and edges.
        boardMesh.Materials = new[] { boardMat, frameMat };
        board.AddComponent<BoxCollider>().Material = new PhysicsMaterial("Board", bounciness: 0.6f, friction: 0.4f);

        var rimMat = new Material(new Color(0.95f, 0.33f, 0.08f)) { Specular = 0.8f };
        var rim = new GameObject("Ring") { Tag = CourtDefinition.TagRing };
        rim.Transform.Position = new Vector3(0, CourtDefinition.RimHeight, 0);
        var rimMesh = rim.AddComponent<MeshRenderer>();
        // The drawn tube is 1.6 times the RimTube that the collider below uses, so the look can be
        // tuned without changing how the ball bounces.
        rimMesh.Mesh = MeshShapes.Torus(CourtDefinition.RimRadius, CourtDefinition.RimTube * 1.6f, 48, 10);
        rimMesh.Material = rimMat;
        var ring = rim.AddComponent<RingCollider>();
        ring.Radius = CourtDefinition.RimRadius;
        ring.TubeRadius = CourtDefinition.RimTube;
        ring.Material = new PhysicsMaterial("Rim", bounciness: 0.55f, friction: 0.3f);

        var bracket = MeshRenderer.Create("Rim bracket", PrimitiveType.Box, rimMat);
        // Fills the gap between the back of the ring and the board's face, hence the length BoardZ
        // - RimRadius and a centre midway between the two.
        bracket.Transform.LocalScale = new Vector3(0.14f, 0.03f, CourtLayout.BoardZ - CourtDefinition.RimRadius);
        bracket.Transform.Position = new Vector3(0, CourtDefinition.RimHeight, (CourtLayout.BoardZ + CourtDefinition.RimRadius) / 2);

        var score = new GameObject("Score") { Tag = CourtDefinition.TagScore };
        // BallThrower scores when the ball enters this trigger without moving upward. With a
        // radius of 0.09 it spans 0.13 to 0.31 below the rim's centre, so a ball merely touching
        // the top of the ring does not reach it.
        score.Transform.Position = new Vector3(0, CourtDefinition.RimHeight - 0.22f, 0);
        var trigger = score.AddComponent<SphereCollider>();
        trigger.Radius = 0.09f;
        trigger.IsTrigger = true;
        return rim;
    }

    /// <summary>A unit box whose -Z face (toward the shooter) is sub-mesh 0 and every other face sub-mesh 1.</summary>
    private static Mesh BoardMesh()
    {
        var box = Mesh.Primitive(PrimitiveType.Box);
        var front = new List<int>(); var rest = new List<int>();
        var tris = box.SubMeshes[0];
        for (int i = 0; i < tris.Length; i += 3)
        {
            // A box face is flat, so the normal of a triangle's first corner speaks for the whole
            // triangle. Z is -1 on the front and 0 or 1 elsewhere, which leaves -0.5 a wide margin
            // for rounding.
            bool isFront = box.Normals[tris[i]].Z < -0.5f;
            (isFront ? front : rest).AddRange(new[] { tris[i], tris[i + 1], tris[i + 2] });
        }
        // Only the triangle lists are split. The vertex arrays are copied whole and in order, so
        // the indices in both lists still point at the right corners.
        return new Mesh(box.Vertices.ToArray(), box.Normals.ToArray(), box.Uvs.ToArray(), new[] { front.ToArray(), rest.ToArray() }, "Board");
    }

    private static BallThrower BuildBall()
    {
        var go = new GameObject("Ball") { Tag = "Ball" };
        // The scale is the diameter, so the ball's size follows BallRadius.
        go.Transform.LocalScale = new Vector3(CourtDefinition.BallRadius * 2);
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = Mesh.Primitive(PrimitiveType.Sphere);
        mr.Material = new Material(Color.White, BallTexture.Create(256)) { Specular = 0.25f };
        mr.CastShadow = true;
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 0.6f;
        body.AngularDrag = 0.3f;
        var col = go.AddComponent<SphereCollider>();
        col.Material = new PhysicsMaterial("Ball", bounciness: 0.8f, friction: 0.5f);
        go.AddComponent<SpringBoneCollider>().Radius = 0.55f;
        // BallThrower's Awake looks up the Rigidbody and throws if there is none, so it is added
        // after the body.
        return go.AddComponent<BallThrower>();
    }
}
