/*
 * Assembles the launcher screen and hands it to a Launcher whose fields are filled before it is
 * attached. Build first makes sure the fonts, the localization and the Process overlay exist, then
 * lays out the canvas, and adds the Launcher last. The sign-in choice and the name chooser share
 * the layout made by Sheet and start hidden; Launcher opens them through Activate and Run when
 * boot needs an answer. Offsets in y grow downwards from the anchor.
 */
using System.Numerics;
using Hoopclash.Engine;
using static Hoopclash.Ui;

namespace Hoopclash;

/// <summary>What the launcher scene is set up with.</summary>
public sealed class LauncherOptions
{
    /// <summary>Scripted clients and tests: sign in with the device id, no prompt, no tutorial, no name chooser.</summary>
    public bool Test { get; init; }
    /// <summary>
    /// Null leaves the choice to the stored login or, without one, to the prompt. Launcher.SignIn
    /// looks at Test first, so this has no effect when Test is set.
    /// </summary>
    public AuthParams.Type? Login { get; init; }
    /// <summary>A new account keeps its generated name (scripted runs): no chooser waits for a player.</summary>
    public bool SkipNameInput { get; init; }
    /// <summary>
    /// Launcher.Awake writes the tutorial mark to PlayerPrefs, so later runs that find it there
    /// skip the tutorial without this option.
    /// </summary>
    public bool PassTutorial { get; init; }
    /// <summary>
    /// With null, the button of the new-version message opens nothing and the message just comes
    /// back.
    /// </summary>
    public IDesktop? Desktop { get; init; }
    public int SceneIndex { get; init; } = GameScenes.MainIndex;
    /// <summary>
    /// False keeps the loaded scene from appearing even after all of the boot's conditions are met.
    /// </summary>
    public bool AllowSceneActivation { get; init; } = true;
    /// <summary>The run's services still starting: sign-in waits for it behind the loading screen.</summary>
    public Task? ServicesReady { get; init; }
}

/// <summary>Builds the launcher scene: the backdrop and brand, the spinner and loading text, the sign-in choice and the name chooser.</summary>
public static class LauncherBuilder
{
    public const string Name = "Launcher";
    /// <summary>
    /// Lower than Process.SortingOrder (950), which keeps messages and the loading overlay above
    /// this screen.
    /// </summary>
    public const int SortingOrder = 300;
    /// <summary>The app's store listing, opened from the new-version message (configuration).</summary>
    public const string StoreUrl = "https://hoopclash.example/download";

    public static Launcher Build(LauncherOptions options)
    {
        ThemeFonts.Install();
        if (Localization.Instance == null) new GameObject("Localization").AddComponent<Localization>();
        // Needed before the Launcher is attached, as its Awake routes Database errors and loading
        // to Process. When the launcher loads again, Create returns the live overlay.
        Process.Create();
        Dialog.Create();

        var root = ThemedCanvas(Name, SortingOrder);
        Art.Backdrop(root);
        var safe = Rect(root, "Safe").Place(Center, Vector2.Zero, Theme.Reference).GameObject;
        MenuBuilder.Brand(safe, 520);

        var spinner = Icon(safe, "Spinner", Icons.Ball, 180, Theme.Orange);
        spinner.GetComponent<UIRect>()!.Place(Top, V(0, 1500), V(200, 200));
        var loading = Label(safe, "LoadingLabel", "", Theme.Body, Theme.InkMuted, FontFace.Display, bold: true, align: TextAlign.MiddleLeft);
        // Left-aligned so the growing dots do not move the word.
        loading.GetComponent<UIRect>()!.Place(Top, V(120, 1660), V(520, 80));

        var prompt = BuildPrompt(safe);
        var nameInput = BuildNameInput(safe);

        // The fields are set before the component is attached, so Awake already sees Test and
        // passTutorial when it decides on the tutorial.
        return (Launcher)root.AddComponent(new Launcher
        {
            loadingLabel = loading,
            loadingIndicator = spinner.Transform,
            loginPrompt = prompt,
            m_NameInput = nameInput,
            Test = options.Test,
            forcedLogin = options.Login,
            skipNameInput = options.SkipNameInput,
            passTutorial = options.PassTutorial,
            desktop = options.Desktop,
            sceneIndex = options.SceneIndex,
            allowSceneActivation = options.AllowSceneActivation,
            servicesReady = options.ServicesReady,
            url = StoreUrl,
        });
    }

    /// <summary>
    /// Returns the card, not the sheet's root: callers put their content on the card and reach the
    /// root as its parent. The dimmed layer takes raycasts across the whole sheet.
    /// </summary>
    private static GameObject Sheet(GameObject safe, string name, string titleKey, float height)
    {
        var go = Rect(safe, name).Stretch().GameObject;
        Box(go, "Dim", Theme.Night.WithAlpha(0.7f), raycast: true).GetComponent<UIRect>()!.Stretch();
        var card = Card(go, "Card", Theme.Card);
        card.GetComponent<UIRect>()!.Place(Center, V(0, 180), V(920, height));
        Local(card, "Title", titleKey, Theme.Heading, Theme.Ink, FontFace.Display, bold: true, style: LText.CaseStyle.UpperCase)
            .GetComponent<UIRect>()!.Place(Top, V(0, 50), V(820, 90));
        return card;
    }

    /// <summary>One wide captioned choice of a sheet, its top <paramref name="y"/> below the card's.</summary>
    public static Button ChoiceButton(GameObject card, string name, string key, string icon, Color face, Color depth, float y)
    {
        var b = Captioned(card, name, key, face, depth, null, icon);
        b.GetComponent<UIRect>()!.Place(Top, V(0, y), V(760, 150));
        return b;
    }

    private static LoginPrompt BuildPrompt(GameObject safe)
    {
        // The three choices are 150 high and 190 apart, which leaves gaps of 40; the last ends at
        // 700 + 150 = 850 of the card's 900.
        var card = Sheet(safe, "LoginPrompt", "login_title", 900);
        Local(card, "Hint", "login_hint", Theme.Caption, Theme.InkMuted).GetComponent<UIRect>()!.Place(Top, V(0, 160), V(820, 110));
        Button Choice(string name, string key, string icon, Color face, Color depth, float y) => ChoiceButton(card, name, key, icon, face, depth, y);
        var social = Choice("btn_facebook", "login_social", Icons.Friends, Theme.Blue, Theme.BlueDeep, 320);
        var platform = Choice("btn_google", "login_platform", Icons.Play, Theme.Green, Theme.GreenDeep, 510);
        var guest = Choice("btn_guest", "login_guest", Icons.Person, Theme.CardHigh, Theme.Stroke, 700);
        // Attached to the sheet's root, so that hiding the prompt hides the dimmed layer along
        // with the card.
        var prompt = (LoginPrompt)card.Transform.Parent!.GameObject.AddComponent(new LoginPrompt
        {
            btnGuest = guest, btnGoogle = platform, btnFacebook = social,
        });
        // IsShown reads the active flag; a sheet left active would make Launcher.WaitingForPlayer
        // true and stop the spinner and dots.
        prompt.GameObject.SetActive(false);
        return prompt;
    }

    private static NameInput BuildNameInput(GameObject safe)
    {
        var card = Sheet(safe, "NameInput", "name_title", 760);
        Local(card, "Hint", "name_rules", Theme.Caption, Theme.InkMuted).GetComponent<UIRect>()!.Place(Top, V(0, 160), V(820, 110));
        var fieldBox = Box(card, "Field", Theme.NightHigh, Theme.RadiusButton, raycast: true);
        fieldBox.GetComponent<UIRect>()!.Place(Top, V(0, 300), V(760, 130));
        var field = fieldBox.GameObject.AddComponent<InputField>();
        var text = Label(fieldBox.GameObject, "Text", "", Theme.Body, Theme.Ink, align: TextAlign.MiddleLeft);
        text.GetComponent<UIRect>()!.Stretch(36, 0, 36, 0);
        var hint = Local(fieldBox.GameObject, "Placeholder", "name_placeholder", Theme.Body, Theme.InkFaint, align: TextAlign.MiddleLeft);
        hint.GetComponent<UIRect>()!.Stretch(36, 0, 36, 0);
        field.TextComponent = text;
        field.Placeholder = hint;
        // Wider than NameInput.MaxLength (20), which counts text elements: an accented letter
        // written in two parts is one element but two chars. Refusal makes the real length check,
        // so 25 plain letters can be typed and are then refused as "name_too_long".
        field.CharacterLimit = 60;
        var error = Label(card, "Error", "", Theme.Caption, Theme.Red);
        error.GetComponent<UIRect>()!.Place(Top, V(0, 445), V(820, 100));
        var ok = Captioned(card, "btn_ok", "ok", Theme.Orange, Theme.OrangeDeep, null);
        ok.GetComponent<UIRect>()!.Place(Top, V(0, 570), V(480, 140));
        var input = (NameInput)card.Transform.Parent!.GameObject.AddComponent(new NameInput
        {
            m_InputField = field, m_OKButton = ok, labelError = error,
        });
        // Stays hidden until Launcher calls Run for a new account, which activates it again.
        input.GameObject.SetActive(false);
        return input;
    }
}
