using System.Numerics;
using Hoopclash.Engine;
using static Hoopclash.Ui;

namespace Hoopclash;

/// <summary>
/// The game-wide overlay for blocking messages, fatal errors and the loading spinner. It is made in the
/// launcher scene and kept across scene loads; a copy made when the launcher loads again removes itself.
/// </summary>
public sealed class Process : Component
{
    public const int SortingOrder = 950;

    public GameObject? gameObjMessage;
    public GameObject? gameObjLoading;
    public Button? btnInteract;
    public Text? labelMessage;
    public Transform? transformLoading;
    public bool bRotating;

    private static Process? instance;
    private float _angle;

    public static Process? Instance => instance != null && !instance.IsDestroyed ? instance : null;

    /// <summary>Whether a message is on screen.</summary>
    public bool IsMessageShown => gameObjMessage is { ActiveSelf: true };

    /// <summary>Whether the loading overlay is on screen.</summary>
    public bool IsLoadingShown => gameObjLoading is { ActiveSelf: true };

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Update()
    {
        if (!bRotating || transformLoading == null) return;
        _angle += 180f * Time.deltaTime;
        transformLoading.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _angle * MathF.PI / 180f);
    }

    /// <summary>
    /// Shows <paramref name="message"/>; the button hides the panel and runs <paramref name="onPressedBtn"/>
    /// (hidden first, so an action that shows a message again leaves that one up).
    /// </summary>
    public static void Message(string message, Action? onPressedBtn)
    {
        var p = Instance;
        if (p == null)
        {
            Log.Error("Process.cs there is no overlay to show \"" + message + "\"");
            return;
        }
        if (p.labelMessage != null) p.labelMessage.Value = message;
        if (p.btnInteract != null)
        {
            p.btnInteract.OnClick.RemoveAllListeners();
            p.btnInteract.OnClick.AddListener(() =>
            {
                p.gameObjMessage?.SetActive(false);
                onPressedBtn?.Invoke();
            });
        }
        p.gameObjMessage?.SetActive(true);
    }

    /// <summary>Shows the error (or the localised "error" text); the button starts the game again from the launcher.</summary>
    public static void FatalError(string? error) =>
        Message(string.IsNullOrEmpty(error) ? Localization.GetText("error") : error, LoadLauncher);

    /// <summary>Shows the loading overlay; the returned action hides it.</summary>
    public static Action Loading()
    {
        var p = Instance;
        if (p != null)
        {
            p.gameObjLoading?.SetActive(true);
            p.bRotating = true;
        }
        return Out;
    }

    /// <summary>Hides the loading overlay (there is one: the first call hides it for every caller).</summary>
    public static void Out()
    {
        var p = Instance;
        if (p == null) return;
        p.bRotating = false;
        p.gameObjLoading?.SetActive(false);
    }

    public static void LoadLauncher() => GameHost.Current?.Scenes.LoadScene(Launcher.LauncherIndex);

    /// <summary>Builds the overlay (or returns the live one): a dimmed message card with one button, and the spinner.</summary>
    public static Process Create()
    {
        if (Instance != null) return Instance;
        ThemeFonts.Install();
        var root = ThemedCanvas(nameof(Process), SortingOrder);
        var process = root.AddComponent<Process>();

        var loading = Rect(root, "Loading").Stretch().GameObject;
        Box(loading, "Dim", Theme.Night.WithAlpha(0.55f), raycast: true).GetComponent<UIRect>()!.Stretch();
        var spinner = Icon(loading, "Spinner", Icons.Ball, 180, Theme.Orange);
        spinner.GetComponent<UIRect>()!.Place(Center, Vector2.Zero, V(200, 200));

        var message = Rect(root, "Message").Stretch().GameObject;
        Box(message, "Dim", new Color(0f, 0f, 0f, 0.6f), raycast: true).GetComponent<UIRect>()!.Stretch();
        var card = Card(message, "Card", Theme.Card);
        card.GetComponent<UIRect>()!.Place(Center, Vector2.Zero, V(900, 620));
        var label = Label(card, "Text", "", 46, Theme.Ink);
        label.BestFit = true;
        label.MinFontSize = 28;
        label.GetComponent<UIRect>()!.Stretch(50, 50, 50, 210);
        var button = Captioned(card, "btn_interact", "ok", Theme.Green, Theme.GreenDeep, null);
        button.GetComponent<UIRect>()!.Place(Bottom, V(0, -60), V(420, 130));

        process.gameObjLoading = loading;
        process.gameObjMessage = message;
        process.btnInteract = button;
        process.labelMessage = label;
        process.transformLoading = spinner.Transform;
        loading.SetActive(false);
        message.SetActive(false);
        return process;
    }
}
