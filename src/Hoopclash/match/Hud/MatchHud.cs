using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The match HUD's parts, as <see cref="MatchHudBuilder"/> made them; the flow is wired to these. At
/// each match's countdown it marks the local side with "you", shows the attack/defend target score,
/// and in a player's first <see cref="HintMatches"/> matches the controls hint; during play it keeps
/// the turn clock's number and the hint's role up to date.
/// </summary>
public sealed class MatchHud : Component
{
    /// <summary>Matches played on this device before the controls hint is no longer shown.</summary>
    public const int HintMatches = 3;
    /// <summary>At and under this many seconds the turn clock turns red.</summary>
    public const int TurnClockWarning = 3;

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
    /// <summary>The "you" badges on the two pictures; only the local side's is shown.</summary>
    public GameObject goYouBlue = null!, goYouRed = null!;
    /// <summary>The scoreboard's three panels: each side's, and the clock's between them.</summary>
    public GameObject goBlueBoard = null!, goRedBoard = null!, goClockBoard = null!;
    /// <summary>Whether the scoreboard is laid out for a wide window (sides in the corners).</summary>
    public bool ArrangedWide { get; internal set; }
    public Text labelBeginCountdown = null!;
    public Text labelRoundTime = null!;
    /// <summary>The "seconds" under the round clock (shooting race).</summary>
    public GameObject goRoundCaption = null!;
    /// <summary>Whole seconds left of the current turn (attack/defend), in the round clock's place.</summary>
    public Text labelTurnClock = null!;
    /// <summary>The score that wins attack/defend ("First to 12").</summary>
    public GameObject goTarget = null!;
    public Text labelTarget = null!;
    /// <summary>The one-line controls hint of a player's first matches.</summary>
    public GameObject goHint = null!;
    public Text labelHint = null!;
    public GameObject goPowerBar = null!;
    /// <summary>The "perfect" tag beside the power bar's mark.</summary>
    public GameObject goMarkTag = null!;
    /// <summary>The note that says why a swipe was not taken.</summary>
    public GameObject goSwipeNote = null!;
    public Text labelSwipeNote = null!;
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

    /// <summary>Real seconds a swipe note stays up.</summary>
    public const float SwipeNoteSeconds = 1.8f;

    private GameEventHandler? onWhistleBegin, onLeftRoom;
    private string? swipeNoteKey;
    private float swipeNoteUntil;
    private string? hintKey;
    private int shownTurnSeconds = -1;

    /// <summary>The side marked as "you" in this match (none outside a match).</summary>
    public Team LocalSide { get; private set; } = Team.none;

    protected override void Awake()
    {
        Localization.LanguageChanged += OnLanguageChanged;
        onWhistleBegin = (_, _) => BeginMatch();
        onLeftRoom = (_, _) => EndMatch();
        GameEvents.Register(Game_Events.OnWhistleBegin, onWhistleBegin);
        GameEvents.Register(Game_Events.OnLeftRoom, onLeftRoom);
    }

    protected override void OnDestroy()
    {
        Localization.LanguageChanged -= OnLanguageChanged;
        if (onWhistleBegin != null) GameEvents.Unregister(Game_Events.OnWhistleBegin, onWhistleBegin);
        if (onLeftRoom != null) GameEvents.Unregister(Game_Events.OnLeftRoom, onLeftRoom);
    }

    private void OnLanguageChanged(SystemLanguage _) => Relocalise();

    /// <summary>Shows why a swipe was not taken (a language key), for a moment of real time: a frozen game still shows it.</summary>
    public void ShowSwipeNote(string key)
    {
        swipeNoteKey = key;
        labelSwipeNote.Value = Localization.GetText(key);
        goSwipeNote.SetActive(true);
        swipeNoteUntil = Time.unscaledTime + SwipeNoteSeconds;
    }

    /// <summary>The key of the swipe note on screen, or null.</summary>
    public string? SwipeNoteShown => goSwipeNote.ActiveSelf ? swipeNoteKey : null;

    public void Relocalise()
    {
        if (swipeNoteKey != null) labelSwipeNote.Value = Localization.GetText(swipeNoteKey);
        foreach (var (label, key) in localised) label.Value = Localization.GetText(key);
        ShowTarget();
        if (hintKey != null) labelHint.Value = Localization.GetText(hintKey);
    }

    /// <summary>The countdown has started: the players are known, and so are the mode and the room.</summary>
    public void BeginMatch()
    {
        var local = GameManager.Instance?.GetPlayer(Owner.Local);
        MarkLocal(local?.team ?? Team.none);
        var ad = GameManager.Mode == GameMode.AttackDefend;
        goTarget.SetActive(ad);
        ShowTarget();
        labelTurnClock.GameObject.SetActive(ad);
        goRoundCaption.SetActive(!ad);
        shownTurnSeconds = -1;
        hintKey = null;
        goHint.SetActive(MatchesPlayed.Count < HintMatches);
        Refresh();
    }

    private void EndMatch()
    {
        MarkLocal(Team.none);
        goHint.SetActive(false);
        hintKey = null;
    }

    /// <summary>Puts the "you" badge, and the highlighted name, on <paramref name="team"/>'s side only.</summary>
    public void MarkLocal(Team team)
    {
        LocalSide = team;
        goYouBlue.SetActive(team == Team.blue);
        goYouRed.SetActive(team == Team.red);
        labelBlueName.Color = team == Team.blue ? MatchHudBuilder.Gold : Color.White;
        labelRedName.Color = team == Team.red ? MatchHudBuilder.Gold : Color.White;
    }

    private void ShowTarget()
    {
        if (labelTarget != null) labelTarget.Value = Localization.GetText("score") + " " + NumberText.Of(GameServer.GetWinScore);
    }

    protected override void Update()
    {
        if (!gameplay.ActiveInHierarchy) return;
        if (goSwipeNote.ActiveSelf && Time.unscaledTime >= swipeNoteUntil) goSwipeNote.SetActive(false);
        var size = canvas.CurrentSize;
        if (size.X > size.Y != ArrangedWide) MatchHudBuilder.Arrange(this, size.X > size.Y);
        Refresh();
    }

    private void Refresh()
    {
        if (labelTurnClock.GameObject.ActiveSelf)
        {
            var seconds = (int)MathF.Ceiling(GameServer.Instance?.TurnSecondsLeft ?? 0);
            if (seconds != shownTurnSeconds)
            {
                shownTurnSeconds = seconds;
                labelTurnClock.Value = NumberText.Of(seconds);
                labelTurnClock.Color = seconds <= TurnClockWarning ? MatchHudBuilder.RedSide : Color.White;
            }
        }
        if (goHint.ActiveSelf)
        {
            var local = GameManager.Instance?.GetPlayer(Owner.Local);
            var key = HintKey(GameManager.Mode, local?.bIsAttacker ?? true);
            if (key != hintKey)
            {
                hintKey = key;
                labelHint.Value = Localization.GetText(key);
            }
        }
    }

    /// <summary>The controls hint for the mode and, in attack/defend, the local player's role.</summary>
    public static string HintKey(GameMode mode, bool attacker) =>
        mode == GameMode.ShootingRace ? "hint_shoot_race" : attacker ? "hint_attack" : "hint_defend";
}
