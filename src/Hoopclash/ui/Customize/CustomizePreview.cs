using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The customise page's preview: the player's character on a small stage far from the court, with its
/// own key light and a camera that frames it inside the page's preview window. While the page shows, the
/// menu backdrop steps aside so the stage shows through, and the character turns slowly.
/// </summary>
public sealed class CustomizePreview : Component
{
    /// <summary>Where the stage stands: well outside the court and its camera's far plane.</summary>
    public static readonly Vector3 StagePosition = new(600, 0, 600);
    public const float TurnDegreesPerSecond = 20f;
    /// <summary>Metres of the character's height (with some air) that fill the preview window's height.</summary>
    public const float FramedHeight = 2.2f;

    public GameObject? stage;
    public Transform? turntable;
    public Camera? camera;
    public Light? keyLight;
    public GameObject? backdrop;
    /// <summary>The page's window onto the stage.</summary>
    public UIRect? window;
    public float angle = 0f;

    /// <summary>The character on the stage, dressed by the page; null until the stage is built.</summary>
    public PlayerCosmetic? cosmetic;

    /// <summary>
    /// The stage's character, the stage built first if it is not yet: a menu start does not pay for a page
    /// most starts never open.
    /// </summary>
    public PlayerCosmetic Cosmetic()
    {
        if (cosmetic == null)
        {
            (stage, turntable, cosmetic, camera, keyLight) = BuildStage();
            stage.SetActive(GameObject.ActiveInHierarchy);
        }
        return cosmetic;
    }

    // The page's showing builds the stage (through its Cosmetic()); this also runs as the menu is built.
    protected override void OnEnable()
    {
        stage?.SetActive(true);
        backdrop?.SetActive(false);
    }

    protected override void OnDisable()
    {
        stage?.SetActive(false);
        backdrop?.SetActive(true);
    }

    protected override void Update()
    {
        angle = (angle + TurnDegreesPerSecond * Time.unscaledDeltaTime) % 360f;
        if (turntable != null) turntable.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathUtil.Deg2Rad);
        Frame();
    }

    /// <summary>Puts the camera so the character's middle sits in the middle of the window and its height fills it.</summary>
    private void Frame()
    {
        if (camera == null || window == null || turntable == null) return;
        var size = camera.ScreenSize;
        var rect = window.GetWindowRect();
        if (size.X <= 0 || size.Y <= 0 || rect.Height <= 1) return;
        float t = MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2f);
        float depth = FramedHeight * size.Y / (rect.Height * 2f * t);
        float nx = rect.Center.X / size.X * 2f - 1f, ny = 1f - rect.Center.Y / size.Y * 2f;
        var inCamera = new Vector3(nx * t * camera.Aspect, ny * t, 1f) * depth;
        var rotation = MathUtil.LookRotation(-Vector3.UnitZ, Vector3.UnitY);
        var target = turntable.Position + new Vector3(0, 0.98f, 0);
        camera.Transform.Rotation = rotation;
        camera.Transform.Position = target - Vector3.Transform(inCamera, rotation);
    }

    /// <summary>Builds the stage (hidden until the page shows) with a dressed character on it.</summary>
    public static (GameObject stage, Transform turntable, PlayerCosmetic cosmetic, Camera camera, Light light) BuildStage()
    {
        var stage = new GameObject("CustomizeStage");
        stage.Transform.Position = StagePosition;
        var turntable = new GameObject("Turntable", stage.Transform).Transform;
        var floor = MeshRenderer.Create("Floor", PrimitiveType.Cylinder, new Material(Theme.CardHigh) { Specular = 0.15f }, stage.Transform);
        floor.Transform.LocalScale = new Vector3(1.5f, 0.04f, 1.5f);
        floor.Transform.LocalPosition = new Vector3(0, -0.02f, 0);
        var ring = MeshRenderer.Create("Ring", PrimitiveType.Cylinder, new Material(Theme.Orange) { Unlit = true }, stage.Transform);
        ring.Transform.LocalScale = new Vector3(1.6f, 0.03f, 1.6f);
        ring.Transform.LocalPosition = new Vector3(0, -0.03f, 0);

        var parts = PlayerBody.Build(turntable);
        var cosmetic = new PlayerCosmetic { bLocalPlayer = true, rendererCharacter = parts.body };
        cosmetic.rendererBalls.Add(parts.animatedBallRenderer);
        cosmetic.filterBalls.Add(parts.animatedBallRenderer);
        foreach (var a in Cosmetics.Ensure().accessories)
            if (a.shape != AccessoryShape.None && parts.accessories.TryGetValue(a.shape, out var go))
                cosmetic.pairsAccessories[a.GetItemId] = go;
        turntable.GameObject.AddComponent(cosmetic);
        cosmetic.EquipAccessory(CosmeticCatalogue.NoAccessory);

        var camGo = new GameObject("PreviewCamera", stage.Transform) { Tag = Camera.MainCameraTag };
        var camera = camGo.AddComponent<Camera>();
        camera.FieldOfView = 30f;
        camera.ClearColor = Theme.Night;
        var lightGo = new GameObject("PreviewLight", stage.Transform);
        lightGo.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0.35f, -0.7f, -1f)), Vector3.UnitY);
        var light = lightGo.AddComponent<Light>();
        light.Color = new Color(1f, 0.97f, 0.92f);
        // Brighter than the court's key light, so it is the one that lights the preview.
        light.Intensity = 1.6f;
        stage.SetActive(false);
        return (stage, turntable, cosmetic, camera, light);
    }
}
