using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// Sound and music switches, the language switch with its flag, the terms and privacy links (opened in
/// the desktop's browser) and the place of the social login button.
/// </summary>
public sealed class Optionspage : Component
{
    public Page? page;
    public Panel? panelOptions;
    public Button? btnFBLogin, btnPolicy, btnTerms, btnLanguage;
    public Button? btnSoundOn, btnSoundOff, btnMusicOn, btnMusicOff;
    /// <summary>The flag shown: the Turkish one in Turkish, the US one otherwise (two children of the flag holder).</summary>
    public GameObject? imgLanguage, sprTurkey, sprUSA;
    /// <summary>A second pair of switches (the match's pause menu), given directly when there is one.</summary>
    public Button? btnGameSoundOn, btnGameSoundOff, btnGameMusicOn, btnGameMusicOff;
    public Text? labelLanguage;

    /// <summary>Where the links go (configuration), and the desktop that opens them.</summary>
    public string termsAddress = "", policyAddress = "";
    public IDesktop? desktop;

    protected override void Awake()
    {
        panelOptions = page?.GetPanel("options");
        if (panelOptions != null)
        {
            foreach (var e in panelOptions.exposeElements)
            {
                switch (e.id)
                {
                    case "fbLogin": btnFBLogin = e.Get<Button>(); break;
                    case "btn_policy": btnPolicy = new EC<Button>(e).value; break;
                    case "btn_terms": btnTerms = new EC<Button>(e).value; break;
                    case "btn_language":
                        btnLanguage = new EC<Button>(e).value;
                        imgLanguage = UIBoxExtensions.GetExtraComponent<UIRect>(e, "flag")?.GameObject;
                        break;
                    case "sound":
                        btnSoundOn = UIBoxExtensions.GetExtraComponent<Button>(e, "on");
                        btnSoundOff = UIBoxExtensions.GetExtraComponent<Button>(e, "off");
                        break;
                    case "music":
                        btnMusicOn = UIBoxExtensions.GetExtraComponent<Button>(e, "on");
                        btnMusicOff = UIBoxExtensions.GetExtraComponent<Button>(e, "off");
                        break;
                }
            }
        }
        sprTurkey ??= imgLanguage?.Transform.FindDeep("FlagTR")?.GameObject;
        sprUSA ??= imgLanguage?.Transform.FindDeep("FlagUS")?.GameObject;

        btnFBLogin?.OnClick.AddListener(OnPressedFBLogin);
        btnPolicy?.OnClick.AddListener(OnPressedPolicy);
        btnTerms?.OnClick.AddListener(OnPressedTerms);
        btnLanguage?.OnClick.AddListener(OnPressedLanguage);
        Wire(btnSoundOn, btnSoundOff, OnPressedSound);
        Wire(btnMusicOn, btnMusicOff, OnPressedMusic);
        Wire(btnGameSoundOn, btnGameSoundOff, OnPressedSound);
        Wire(btnGameMusicOn, btnGameMusicOff, OnPressedMusic);
        // Both pairs in line with the stored settings (which applies them again).
        Align();
    }

    /// <summary>Brings every switch pair in line with the stored settings.</summary>
    public void Align()
    {
        var sound = GlobalSettings.bSound ? "on" : "off";
        var music = GlobalSettings.bMusic ? "on" : "off";
        OnPressedSound(btnSoundOn?.GameObject, btnSoundOff?.GameObject, sound);
        OnPressedSound(btnGameSoundOn?.GameObject, btnGameSoundOff?.GameObject, sound);
        OnPressedMusic(btnMusicOn?.GameObject, btnMusicOff?.GameObject, music);
        OnPressedMusic(btnGameMusicOn?.GameObject, btnGameMusicOff?.GameObject, music);
    }

    private static void Wire(Button? on, Button? off, Action<GameObject?, GameObject?, string> action)
    {
        on?.OnClick.AddListener(() => action(on.GameObject, off?.GameObject, "on"));
        off?.OnClick.AddListener(() => action(on?.GameObject, off.GameObject, "off"));
    }

    protected override void Start()
    {
        ShowFlag();
        Localization.LanguageChanged += OnLanguage;
    }

    protected override void OnDestroy() => Localization.LanguageChanged -= OnLanguage;

    private void OnLanguage(SystemLanguage _) => ShowFlag();

    /// <summary>"on": the off button shows and the on button hides; "off" the other way round. The sound follows.</summary>
    public static void OnPressedSound(GameObject? turnOn, GameObject? turnOff, string input)
    {
        Flip(turnOn, turnOff, input);
        GlobalSettings.TurnSound(input == "on");
    }

    public static void OnPressedMusic(GameObject? turnOn, GameObject? turnOff, string input)
    {
        Flip(turnOn, turnOff, input);
        GlobalSettings.TurnMusic(input == "on");
    }

    private static void Flip(GameObject? turnOn, GameObject? turnOff, string input)
    {
        turnOff?.SetActive(input == "on");
        turnOn?.SetActive(input != "on");
    }

    public void OnPressedLanguage()
    {
        Localization.Switch();
        ShowFlag();
    }

    private void ShowFlag()
    {
        var turkish = Localization.CurrentLanguage == SystemLanguage.Turkish;
        sprTurkey?.SetActive(turkish);
        sprUSA?.SetActive(!turkish);
        if (labelLanguage != null) labelLanguage.Value = turkish ? "Türkçe" : "English";
    }

    /// <summary>The social login lives here once sign-in with a social account is built.</summary>
    public void OnPressedFBLogin() { }

    public void OnPressedTerms() => Open(termsAddress);
    public void OnPressedPolicy() => Open(policyAddress);

    private void Open(string address)
    {
        if (desktop == null) { Log.Warning("Optionspage.cs no desktop to open " + address); return; }
        desktop.OpenInBrowser(address);
    }
}
