using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The offline practice scene: a small menu (practise, sign in, back), then the player alone on the
/// court with the real shooting controls, set up as the tutorial does but with no guided steps.
/// </summary>
public sealed class Practice : OfflineCourt
{
    public GameObject? m_gameCanvas;
    public GameObject? m_gameWorld;
    public GameObject? m_menuCanvas;
    public Button? m_btnPractice;
    public Button? m_btnLogin;
    public Button? m_btnGoBack;
    /// <summary>The court's own button back to the menu (<see cref="End"/>).</summary>
    public Button? btnEnd;
    /// <summary>Baskets made since practising began.</summary>
    public Text? labelBaskets;

    private bool playerReady;

    /// <summary>The menu is up (not practising).</summary>
    public bool InMenu => m_menuCanvas != null && m_menuCanvas.ActiveSelf;

    protected override void Start()
    {
        m_btnPractice?.OnClick.AddListener(Begin);
        m_btnLogin?.OnClick.AddListener(LoadLauncher);
        m_btnGoBack?.OnClick.AddListener(() => Host.Scenes.LoadScene(Launcher.PracticeScene));
        btnEnd?.OnClick.AddListener(End);
        End();
    }

    /// <summary>Starts practising: the court and its interface in place of the menu, the shot input on.</summary>
    public void Begin()
    {
        m_menuCanvas?.SetActive(false);
        m_gameWorld?.SetActive(true);
        m_gameCanvas?.SetActive(true);
        baskets = 0;
        ShowBaskets();
        if (!playerReady)
        {
            playerReady = true;
            SetUpPlayer(inputOn: true);
        }
        else
        {
            // Back from the menu: a fresh line and the input on again.
            player?.SetShootLine(shootLine);
            playerController?.Active(true);
        }
    }

    /// <summary>Shows the menu again and hides the court and the in-game interface.</summary>
    public void End()
    {
        playerController?.Active(false);
        m_gameCanvas?.SetActive(false);
        m_gameWorld?.SetActive(false);
        m_menuCanvas?.SetActive(true);
    }

    public override void OnScore(object? sender, object? e)
    {
        base.OnScore(sender, e);
        baskets++;
        ShowBaskets();
    }

    private void ShowBaskets()
    {
        if (labelBaskets != null) labelBaskets.Value = Localization.GetText("practice_baskets") + " " + NumberText.Of(baskets);
    }
}
