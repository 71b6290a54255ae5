using System.Collections;
using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The first scene's driver: sends a first-time player to the tutorial, loads the main scene in the
/// background, signs in, fetches the catalogue and the title data, lets a new player choose a name,
/// checks the app version, and only then lets the main scene appear.
/// </summary>
public sealed class Launcher : Component
{
    public const string tutorialKey = "#tut";
    public const int gameVersion = 2;
    public const int LauncherIndex = 0;
    public const int TutorialIndex = 2;
    public const string PracticeScene = "Practice";
    public const string CatalogVersion = "01";

    [Flags]
    public enum Dependencies
    {
        Scene = 1,
        Authentication = 2,
        Catalog = 4,
        TitleData = 8,
        NameInput = 16,
    }

    public const int AllDependencies = 31;

    public Text? loadingLabel;
    public bool rotate = true;
    public int sceneIndex = GameScenes.MainIndex;
    public SceneLoadOperation? asyncOperation;
    public bool allowSceneActivation = true;
    public bool tutorialPlayed;
    public bool passTutorial;
    public Transform? loadingIndicator;
    public bool Test;
    public string strLoading = "";
    public LoginPrompt? loginPrompt;
    public int dependencies;
    public NameInput? m_NameInput;
    public string url = "";
    public int dots;
    public int maxDots = 4;
    public float dotInterval = 0.2f;
    public float dotTimer;

    /// <summary>A method chosen for this run (scripted clients): signs in with it instead of the stored choice or the prompt.</summary>
    public AuthParams.Type? forcedLogin;
    /// <summary>A new account keeps its generated name (scripted runs).</summary>
    public bool skipNameInput;
    /// <summary>Opens the store listing (the desktop's browser); null where the run has none.</summary>
    public IDesktop? desktop;
    /// <summary>The services still starting; the first call to them waits for it (null: they already answer).</summary>
    public Task? servicesReady;

    private Dependencies _done;
    private bool _redirected, _catalogPending, _titlePending;
    private float _indicatorAngle;

    /// <summary>How boot ended so far (tests, scripted clients).</summary>
    public bool Outdated { get; private set; }

    public bool Has(Dependencies flag) => (_done & flag) != 0;

    protected override void Awake()
    {
        if (passTutorial) PlayerPrefs.SetInt(tutorialKey, 1);
        tutorialPlayed = PlayerPrefs.GetInt(tutorialKey, 0) != 0;
        Database.FatalError = text => Process.FatalError(text);
        Database.Loading = Process.Loading;
        if (!tutorialPlayed && !Test)
        {
            if (Host.Scenes.Has(TutorialIndex))
            {
                _redirected = true;
                Host.Scenes.LoadScene(TutorialIndex);
            }
            else Log.Warning(nameof(Launcher) + ".cs there is no tutorial scene in this build; boot goes on.");
        }
    }

    protected override void Start()
    {
        if (!_redirected) StartRoutine(Boot());
    }

    private IEnumerator Boot()
    {
        yield return WaitForEndOfFrame.Instance;
        strLoading = Localization.GetText("loading").ToUpperInvariant();
        asyncOperation = Host.Scenes.LoadSceneAsync(sceneIndex);
        asyncOperation.AllowSceneActivation = false;
        // The main scene loads meanwhile; a service that could not start ends the run (its host says why).
        while (servicesReady is { IsCompleted: false }) yield return null;
        if (servicesReady is { IsCompletedSuccessfully: false }) yield break;
        SignIn();
        while (!(asyncOperation.Progress >= 0.9f || asyncOperation.IsDone)) yield return null;
        Add(Dependencies.Scene);
        while (dependencies != AllDependencies) yield return null;
        if (Database.gameData.customData is { } custom && custom.version > gameVersion)
        {
            Outdated = true;
            ShowNewVersion();
            yield break;
        }
        asyncOperation.AllowSceneActivation = allowSceneActivation;
    }

    private void SignIn()
    {
        if (Test) { Database.authentication.RunForDesktop(AuthResult); return; }
        if (forcedLogin is { } method) { Database.authentication.Run(AuthResult, Authentication.Params(method)); return; }
        var stored = Authentication.StoredLogin();
        if (stored == null) Prompt();
        else Database.authentication.Run(AuthResult, stored);
    }

    private void Prompt()
    {
        if (loginPrompt == null)
        {
            Log.Error(nameof(Launcher) + ".cs there is no login prompt; signing in as a guest.");
            Database.authentication.Run(AuthResult, Authentication.Params(AuthParams.Type.Guest));
            return;
        }
        loginPrompt.Activate(type => Database.authentication.Run(AuthResult, Authentication.Params(type)));
    }

    private void ShowNewVersion() =>
        Process.Message(Localization.GetText("new_version"), () =>
        {
            if (url.Length > 0) desktop?.OpenInBrowser(url);
            // The game does not go on: the message comes back.
            ShowNewVersion();
        });

    /// <summary>The end of a sign-in attempt.</summary>
    public void AuthResult(bool authenticated, DBError error)
    {
        if (IsDestroyed) return;
        if (!authenticated)
        {
            Action retry = Test || forcedLogin != null ? SignIn : Prompt;
            if (Host.Scenes.Has(PracticeScene))
                Dialog.Show(Localization.GetText("auth_failed"), () => Host.Scenes.LoadScene(PracticeScene), retry);
            else
                Dialog.Message(Localization.GetText("auth_failed_retry"), "retry", retry);
            return;
        }
        Add(Dependencies.Authentication);
        FetchCatalog();
        FetchTitleData();
        if (Database.IsNewAccount && !Test && !skipNameInput && m_NameInput != null) m_NameInput.Run(() => Add(Dependencies.NameInput));
        else Add(Dependencies.NameInput);
    }

    private void FetchCatalog()
    {
        if (Has(Dependencies.Catalog) || _catalogPending) return;
        _catalogPending = true;
        Database.Backend.GetCatalogItems(CatalogVersion, result =>
        {
            _catalogPending = false;
            Database.SetCatalogItems(result);
            Add(Dependencies.Catalog);
        }, error =>
        {
            _catalogPending = false;
            Log.Error(nameof(Launcher) + ".cs " + error.Report + " method AuthResult ");
            OfferRetry();
        });
    }

    private void FetchTitleData()
    {
        if (Has(Dependencies.TitleData) || _titlePending) return;
        _titlePending = true;
        Database.gameData.Run(ok =>
        {
            _titlePending = false;
            if (ok) { Database.gameData.HandOverToMenu(); Add(Dependencies.TitleData); return; }
            Log.Error(nameof(Launcher) + " title data could not be fetched.");
            OfferRetry();
        });
    }

    // A failed load is not left as a loading screen that never ends: the player is told and can try again.
    private void OfferRetry()
    {
        if (IsDestroyed) return;
        Process.Message(Localization.GetText("load_failed"), () =>
        {
            FetchCatalog();
            FetchTitleData();
        });
    }

    /// <summary>Counts a completed condition, once per boot.</summary>
    public void Add(Dependencies flag)
    {
        if (Has(flag)) return;
        _done |= flag;
        dependencies += (int)flag;
    }

    /// <summary>How often the spinner moves on: each step is a frame to draw again, and a still frame is not drawn.</summary>
    public const float SpinnerStepsPerSecond = 10f;
    /// <summary>Degrees the spinner turns per second.</summary>
    public const float SpinnerSpeed = 90f;

    /// <summary>The player is choosing a sign-in method or a name: nothing is loading, the screen stands still.</summary>
    public bool WaitingForPlayer => loginPrompt is { IsShown: true } || m_NameInput is { IsShown: true };

    protected override void Update()
    {
        if (WaitingForPlayer) return;
        if (rotate && loadingIndicator != null) StepSpinner(Time.deltaTime);
        StepDots(Time.time);
    }

    /// <summary>Turns the spinner by <paramref name="seconds"/>' worth, shown in whole steps.</summary>
    public void StepSpinner(float seconds)
    {
        var step = SpinnerSpeed / SpinnerStepsPerSecond;
        var before = MathF.Floor(_indicatorAngle / step);
        _indicatorAngle = (_indicatorAngle - SpinnerSpeed * seconds) % 360f;
        var shown = MathF.Floor(_indicatorAngle / step);
        if (shown == before || loadingIndicator == null) return;
        loadingIndicator.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, shown * step * MathF.PI / 180f);
    }

    /// <summary>One step of the loading text's dots when the time has come.</summary>
    public void StepDots(float now)
    {
        if (now < dotTimer) return;
        if (loadingLabel != null) loadingLabel.Value = strLoading + new string('.', dots);
        dots = dots >= maxDots ? 0 : dots + 1;
        dotTimer = now + dotInterval;
    }
}
