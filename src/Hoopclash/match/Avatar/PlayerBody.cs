/*
 * Assembles an avatar's object tree in code and returns the pieces that
 * PlayerTemplate.CreatePlayer wires to the animator, cosmetics and player. Build works from the
 * hips outward: Bone makes each joint as a child of the previous one, and parts are attached to
 * those joints through a shared CharacterBody. Arm and Leg serve both sides through a sign, -1 for
 * left (-X) and 1 for right, with +Z as forward. BuildAccessories runs last because it hangs items
 * on joints that must already exist.
 */
using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// Builds the jointed basketball player: named bones (the animation clips key them by name) with
/// primitive body parts on the five material slots, the in-hand ball and the block collider.
/// Limbs hang along -Y from their joint; a negative X rotation swings a limb forward.
/// </summary>
public static class PlayerBody
{
    /// <summary>
    /// These strings become the object names as they stand. Besides the clips, BuildAccessories
    /// looks up UpperArmL by name, so a rename has to go through the constant.
    /// </summary>
    public const string Hips = "Hips", Spine = "Spine", Chest = "Chest", Neck = "Neck", Head = "Head";
    public const string UpperArmL = "UpperArm.L", LowerArmL = "LowerArm.L", HandL = "Hand.L";
    public const string UpperArmR = "UpperArm.R", LowerArmR = "LowerArm.R", HandR = "Hand.R";
    public const string UpperLegL = "UpperLeg.L", LowerLegL = "LowerLeg.L", FootL = "Foot.L";
    public const string UpperLegR = "UpperLeg.R", LowerLegR = "LowerLeg.R", FootR = "Foot.R";
    /// <summary>The in-hand ball is a bone of its own, so clips can dribble and lift it.</summary>
    public const string BallBone = "HandBall";

    /// <summary>
    /// Matches the leg lengths in Leg: 0.98 - 0.06 - 0.44 - 0.44 leaves the ankle joint 0.04 above
    /// the model's origin. Change one without the other and the feet float or sink.
    /// </summary>
    public const float HipHeight = 0.98f;
    /// <summary>
    /// BallBehaviour.Radius holds the same 0.12 for the thrown ball as a separate constant; if they
    /// differ, the ball changes size between hand and flight.
    /// </summary>
    public const float BallRadius = 0.12f;

    /// <summary>
    /// Slot indices passed to CharacterBody.AddPart. Parts with the same index share a slot: the
    /// thighs use Bottom with the shorts, and the socks use Shoes.
    /// </summary>
    private const int Skin = 0, Bandana = 1, Shoes = 2, Top = 3, Bottom = 4;

    /// <summary>The parts the avatar wires up.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// The null! initialisers only quiet the compiler; Build fills these fields before it
        /// returns, so a Parts created any other way still holds nulls.
        /// </summary>
        public GameObject model = null!;
        public CharacterBody body = null!;
        public GameObject animatedBall = null!;
        public MeshRenderer animatedBallRenderer = null!;
        public BoxCollider blockCollider = null!;
        /// <summary>
        /// Keyed by shape, one inactive holder each. CreatePlayer reads it with TryGetValue, so a
        /// catalogue accessory whose shape has no holder is skipped.
        /// </summary>
        public readonly Dictionary<AccessoryShape, GameObject> accessories = new();
    }

    public static Parts Build(Transform parent)
    {
        var p = new Parts();
        var model = new GameObject("Model", parent);
        p.model = model;
        var body = model.AddComponent<CharacterBody>();
        p.body = body;

        // Offsets are relative to the parent joint, so heights add up: hips 0.98, spine 1.08,
        // chest 1.32, neck 1.56, head 1.65. Moving one joint carries along everything above it.
        var hips = Bone(Hips, model.Transform, new Vector3(0, HipHeight, 0));
        var spine = Bone(Spine, hips, new Vector3(0, 0.1f, 0));
        var chest = Bone(Chest, spine, new Vector3(0, 0.24f, 0));
        var neck = Bone(Neck, chest, new Vector3(0, 0.24f, 0));
        var head = Bone(Head, neck, new Vector3(0, 0.09f, 0));

        // Torso: shorts on the hips, jersey on spine and chest.
        body.AddPart("Shorts", PrimitiveType.Box, Bottom, hips, new Vector3(0, -0.04f, 0), new Vector3(0.38f, 0.24f, 0.22f));
        body.AddPart("Belly", PrimitiveType.Box, Top, spine, new Vector3(0, 0.1f, 0), new Vector3(0.36f, 0.26f, 0.2f));
        body.AddPart("Torso", PrimitiveType.Box, Top, chest, new Vector3(0, 0.1f, 0), new Vector3(0.44f, 0.3f, 0.23f));
        body.AddPart("Neck", PrimitiveType.Cylinder, Skin, neck, new Vector3(0, 0.02f, 0), new Vector3(0.1f, 0.12f, 0.1f));
        body.AddPart("Head", PrimitiveType.Sphere, Skin, head, new Vector3(0, 0.1f, 0), new Vector3(0.22f, 0.26f, 0.23f));
        body.AddPart("Nose", PrimitiveType.Sphere, Skin, head, new Vector3(0, 0.09f, 0.11f), new Vector3(0.04f, 0.05f, 0.05f));
        // Slightly wider than both the head (0.22 by 0.23) and the hair (0.225 by 0.235), so the
        // band stays visible outside them.
        body.AddPart("Headband", PrimitiveType.Cylinder, Bandana, head, new Vector3(0, 0.16f, 0), new Vector3(0.235f, 0.05f, 0.245f));
        // Hair and eyes are created directly instead of through AddPart, so they take none of the
        // five slots and keep their own materials.
        var hair = MeshRenderer.Create("Hair", PrimitiveType.Sphere, new Material(Color.FromHex("#1B1B1B")) { Specular = 0.05f }, head);
        hair.Mesh = Mesh.SmallPrimitive(PrimitiveType.Sphere);
        hair.Transform.LocalPosition = new Vector3(0, 0.17f, -0.01f);
        hair.Transform.LocalScale = new Vector3(0.225f, 0.16f, 0.235f);
        foreach (var side in new[] { -1f, 1f })
        {
            var eye = MeshRenderer.Create("Eye", PrimitiveType.Sphere, new Material(Color.FromHex("#151515")) { Unlit = true }, head);
            eye.Mesh = Mesh.SmallPrimitive(PrimitiveType.Sphere);
            // The head's half depth is 0.115, and at this offset its surface lies near z 0.104, so
            // the flattened eye sits about half sunk in the face.
            eye.Transform.LocalPosition = new Vector3(0.045f * side, 0.12f, 0.105f);
            eye.Transform.LocalScale = new Vector3(0.03f, 0.03f, 0.02f);
        }

        Arm(body, chest, -1, UpperArmL, LowerArmL, HandL);
        // Only the right hand joint is kept, because the wristband hangs on it.
        var handR = Arm(body, chest, 1, UpperArmR, LowerArmR, HandR);
        Leg(body, hips, -1, UpperLegL, LowerLegL, FootL);
        Leg(body, hips, 1, UpperLegR, LowerLegR, FootR);

        // The ball held in the hand (shown when this player has the ball).
        var ballBone = Bone(BallBone, model.Transform, PlayerAnimations.DribbleTop);
        var ball = MeshRenderer.Create("AnimatedBall", PrimitiveType.Sphere, new Material(Color.FromHex("#E8711C")), ballBone);
        // Scale is a diameter, hence twice the radius: 0.24.
        ball.Transform.LocalScale = new Vector3(BallRadius * 2);
        ball.CastShadow = true;
        // Hands out the bone's object, not the sphere's, so switching it off hides the ball
        // beneath it. The bone hangs on the model rather than on a hand, so arm movement alone
        // doesn't carry the ball.
        p.animatedBall = ballBone.GameObject;
        p.animatedBallRenderer = ball;

        // The block window's collider: above and in front of the raised hands.
        var block = new GameObject("BlockCollider", model.Transform) { Tag = "Block" };
        // With the size below, the box spans heights 1.8 to 4.4 and z -0.1 to 0.8. It is a child
        // of the model, so it doesn't follow the arms. BallBehaviour.OnCollisionEnter recognises
        // it by the "Block" tag.
        block.Transform.LocalPosition = new Vector3(0, 3.1f, 0.35f);
        p.blockCollider = block.AddComponent<BoxCollider>();
        p.blockCollider.Size = new Vector3(1.3f, 2.6f, 0.9f);

        BuildAccessories(p, head, chest, handR);
        return p;
    }

    /// <summary>
    /// Builds shoulder, elbow and wrist as a chain, so turning the upper bone carries the rest, and
    /// returns the hand joint.
    /// </summary>
    private static Transform Arm(CharacterBody body, Transform chest, float side, string upper, string lower, string hand)
    {
        var u = Bone(upper, chest, new Vector3(0.27f * side, 0.2f, 0));
        // The sign tilts each arm 8 degrees away from the torso; over the 0.57 from shoulder to
        // wrist that moves the hand about 0.08 outward.
        u.LocalRotation = MathUtil.FromEuler(new Vector3(0, 0, 8 * side));
        body.AddPart("Shoulder", PrimitiveType.Sphere, Skin, u, Vector3.Zero, new Vector3(0.12f));
        body.AddPart("UpperArm", PrimitiveType.Capsule, Skin, u, new Vector3(0, -0.15f, 0), new Vector3(0.1f, 0.14f, 0.1f));
        var l = Bone(lower, u, new Vector3(0, -0.3f, 0));
        body.AddPart("Elbow", PrimitiveType.Sphere, Skin, l, Vector3.Zero, new Vector3(0.09f));
        body.AddPart("Forearm", PrimitiveType.Capsule, Skin, l, new Vector3(0, -0.13f, 0), new Vector3(0.085f, 0.13f, 0.085f));
        var h = Bone(hand, l, new Vector3(0, -0.27f, 0));
        body.AddPart("Hand", PrimitiveType.Sphere, Skin, h, new Vector3(0, -0.04f, 0.01f), new Vector3(0.08f, 0.1f, 0.05f));
        return h;
    }

    private static void Leg(CharacterBody body, Transform hips, float side, string upper, string lower, string foot)
    {
        var u = Bone(upper, hips, new Vector3(0.1f * side, -0.06f, 0));
        body.AddPart("Thigh", PrimitiveType.Capsule, Bottom, u, new Vector3(0, -0.2f, 0), new Vector3(0.16f, 0.22f, 0.16f));
        var l = Bone(lower, u, new Vector3(0, -0.44f, 0));
        body.AddPart("Knee", PrimitiveType.Sphere, Skin, l, new Vector3(0, 0.01f, 0.01f), new Vector3(0.12f));
        body.AddPart("Shin", PrimitiveType.Capsule, Skin, l, new Vector3(0, -0.2f, 0), new Vector3(0.11f, 0.2f, 0.11f));
        body.AddPart("Sock", PrimitiveType.Cylinder, Shoes, l, new Vector3(0, -0.36f, 0), new Vector3(0.1f, 0.1f, 0.1f));
        var f = Bone(foot, l, new Vector3(0, -0.44f, 0));
        // Centred 0.06 ahead of the ankle, the 0.28 long shoe reaches 0.2 forward and 0.08 back.
        body.AddPart("Shoe", PrimitiveType.Box, Shoes, f, new Vector3(0, -0.03f, 0.06f), new Vector3(0.12f, 0.09f, 0.28f));
    }

    private static void BuildAccessories(Parts p, Transform head, Transform chest, Transform handR)
    {
        // Registers the holder in p as a side effect. Using a shape twice would replace the first
        // entry and leave its object in the tree, still inactive.
        GameObject Holder(AccessoryShape shape, Transform parent)
        {
            var go = new GameObject("Accessory" + shape, parent);
            go.SetActive(false);
            p.accessories[shape] = go;
            return go;
        }
        // These three materials are shared: dark by headphone arc and lenses, gold by chain and
        // crown. Editing one instance alters each item that uses it.
        var dark = new Material(Color.FromHex("#212121"));
        var accent = new Material(Color.FromHex("#00E5FF")) { Emissive = new Color(0, 0.15f, 0.2f) };
        var gold = new Material(Color.FromHex("#FFC107")) { Specular = 0.9f };

        var wrist = Holder(AccessoryShape.Wristbands, handR);
        MeshRenderer.Create("Band", PrimitiveType.Cylinder, new Material(Color.White), wrist.Transform).Transform.LocalScale = new Vector3(0.1f, 0.06f, 0.1f);

        var phones = Holder(AccessoryShape.Headphones, head);
        var arc = MeshRenderer.Create("Arc", PrimitiveType.Torus, dark, phones.Transform);
        arc.Transform.LocalPosition = new Vector3(0, 0.12f, 0);
        arc.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(0, 0, 90));
        arc.Transform.LocalScale = new Vector3(0.26f);
        foreach (var s in new[] { -1f, 1f })
        {
            var cup = MeshRenderer.Create("Cup", PrimitiveType.Cylinder, accent, phones.Transform);
            cup.Transform.LocalPosition = new Vector3(0.12f * s, 0.1f, 0);
            // A cylinder's axis is Y; the quarter turn lays it along X, so the 0.04 thickness
            // points sideways and the flat faces meet the ears.
            cup.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(0, 0, 90));
            cup.Transform.LocalScale = new Vector3(0.09f, 0.04f, 0.09f);
        }

        var glasses = Holder(AccessoryShape.Glasses, head);
        foreach (var s in new[] { -1f, 1f })
        {
            var lens = MeshRenderer.Create("Lens", PrimitiveType.Box, dark, glasses.Transform);
            lens.Transform.LocalPosition = new Vector3(0.05f * s, 0.12f, 0.11f);
            lens.Transform.LocalScale = new Vector3(0.075f, 0.04f, 0.02f);
        }

        var chain = Holder(AccessoryShape.Chain, chest);
        var loop = MeshRenderer.Create("Chain", PrimitiveType.Torus, gold, chain.Transform);
        loop.Transform.LocalPosition = new Vector3(0, 0.22f, 0.06f);
        loop.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(-60, 0, 0));
        loop.Transform.LocalScale = new Vector3(0.22f);

        // Found by name, so the left arm must have been built under the chest first. As a child of
        // that bone, the sleeve follows the arm's swing.
        var sleeve = Holder(AccessoryShape.Armband, chest.FindDeep(UpperArmL)!);
        var sl = MeshRenderer.Create("Sleeve", PrimitiveType.Cylinder, new Material(Color.FromHex("#1E88E5")), sleeve.Transform);
        sl.Transform.LocalPosition = new Vector3(0, -0.14f, 0);
        sl.Transform.LocalScale = new Vector3(0.11f, 0.14f, 0.11f);

        var crown = Holder(AccessoryShape.Crown, head);
        var ring = MeshRenderer.Create("Crown", PrimitiveType.Cylinder, gold, crown.Transform);
        ring.Transform.LocalPosition = new Vector3(0, 0.27f, 0);
        ring.Transform.LocalScale = new Vector3(0.2f, 0.06f, 0.2f);
        for (int k = 0; k < 5; k++)
        {
            // Spaces five tips 72 degrees apart on a circle of radius 0.1, half the ring's width;
            // k = 1 lands at about x 0.031, z 0.095.
            float a = k * MathF.Tau / 5;
            var tip = MeshRenderer.Create("Point", PrimitiveType.Sphere, new Material(Color.FromHex("#E53935")) { Specular = 0.9f }, crown.Transform);
            tip.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 0.1f, 0.32f, MathF.Sin(a) * 0.1f);
            tip.Transform.LocalScale = new Vector3(0.035f);
        }
    }

    /// <summary>
    /// Sets position only; rotation keeps its default, so Arm adds its tilt afterwards.
    /// </summary>
    private static Transform Bone(string name, Transform parent, Vector3 localPosition)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        return go.Transform;
    }
}
