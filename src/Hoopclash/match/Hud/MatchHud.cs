using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>The match HUD's parts, as <see cref="MatchHudBuilder"/> made them; the flow is wired to these.</summary>
public sealed class MatchHud : Component
{
    public Canvas canvas = null!;
    /// <summary>The in-match view (<see cref="GameManager.gameplay"/>).</summary>
    public GameObject gameplay = null!;
    /// <summary>Dark overlay faded out when the countdown starts.</summary>
    public Image alpha = null!;
    public Text labelBlueName = null!, labelRedName = null!;
    public Text labelScoreBlue = null!, labelScoreRed = null!;
    public Image imgBlue = null!, imgRed = null!;
    /// <summary>Radial rings around the two pictures: the share of the turn left (attack/defend).</summary>
    public Image imgBlueTurn = null!, imgRedTurn = null!;
    public Text labelBeginCountdown = null!;
    public Text labelRoundTime = null!;
    public GameObject goPowerBar = null!;
    /// <summary>The power filled so far (vertical fill).</summary>
    public Image powerFill = null!;
    /// <summary>The perfect-shot marker; its value is where a perfect shot lands.</summary>
    public Slider powerMarker = null!;
    /// <summary>The full-screen touch surface of the swipe input.</summary>
    public Image touchSurface = null!;
    public EventTrigger touchTrigger = null!;
    public Button btnMenu = null!;
    public GameObject inGameMenu = null!;
    public Button btnMainMenu = null!, btnResume = null!;
    public InGameNotification notice = null!;
    public ResultTable resultTableWin = new(), resultTableLose = new();

    /// <summary>Labels that show a fixed localised text, refreshed when the language changes.</summary>
    internal readonly List<(Text label, string key)> localised = new();

    protected override void Awake() => Localization.LanguageChanged += OnLanguageChanged;

    protected override void OnDestroy() => Localization.LanguageChanged -= OnLanguageChanged;

    private void OnLanguageChanged(SystemLanguage _) => Relocalise();

    public void Relocalise()
    {
        foreach (var (label, key) in localised) label.Value = Localization.GetText(key);
    }
}
