/*
 * Runs the versus page through one match: the wait with its clock, the stake animation once an
 * opponent is found, and the result with its earnings. UpdatePage, called when the page is
 * enabled, starts a search; Event_OnMatched and Event_OnGameEnds move it on, and BackToRooms ends
 * the visit. State decides which of these steps, and which late events, may touch the page. The
 * animations share the same labels and coins, so their tweens are kept in one list and stopped
 * before the next phase writes. Awake must have found the panel's parts before anything is shown,
 * and a part that is missing stays null and is passed over.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// Where a match is waited for, presented and concluded: the local card against the searching slot,
/// the opponent when matched with the stake animation, and after the match the result animation,
/// what was earned and the continue button.
/// </summary>
public sealed class Versuspage : Component
{
    public Page? page;
    public Panel? panelContent;
    public Text? labelLocal, labelRemote, labelTimer;
    public Button? btnExit, btnContinue;
    /// <summary>
    /// Animates the opponent's name slot while searching; Awake gives it the label and Update moves
    /// it on.
    /// </summary>
    public DotAnimation dotAnimation = new() { interval = 0.35f, countDot = 3, append = "" };
    public Text? labelBidL, labelBidR, labelPrize;
    public GameObject? GOBidL, GOBidR;
    public UIRect? rectPrize;
    public Text? imgPointL, imgPointR;
    public Vector3 posPointL, posPointR;
    public Text? labelLocalLevel, labelRemoteLevel;
    public Image? imgLocalExpFill, imgRemoteExpFill;
    public Text? imgLocalPicture, imgRemotePicture;
    /// <summary>
    /// The opponent's name as received at the match, kept so that the result can write it again.
    /// </summary>
    public char[] remoteNickname = Array.Empty<char>();

    /// <summary>The result block: title, earnings, and the "opponent left" line.</summary>
    public GameObject? resultPanel;
    public Text? labelResult, labelEarnedGold, labelEarnedExp, labelReason, labelStatus;
    public IRelay? relay;
    /// <summary>What the wait is about, shown while searching.</summary>
    public GameObject? searchHint;

    public VersusState State { get; private set; } = VersusState.Searching;
    /// <summary>
    /// Set only when the opponent goes during a match without a declared result, and cleared by the
    /// next search.
    /// </summary>
    private bool _opponentLeft;
    /// <summary>
    /// Stays null for a bot, so that no departure is taken for the opponent's.
    /// </summary>
    private string? _opponentId;
    /// <summary>
    /// Kept apart from _tweens, so StopTweens does not end it; OnExperience cancels it before
    /// starting another.
    /// </summary>
    private TweenHandle _localFill;
    private float _searchStarted;
    /// <summary>
    /// Resting positions of the two coins, where flights start or end and where ToDefault puts them
    /// back.
    /// </summary>
    private Vector2 _homeL, _homeR;
    private readonly List<TweenHandle> _tweens = new();

    /// <summary>
    /// Looks up the parts the builder exposed, by the same ids. Without the panel it stops here,
    /// because Get relies on the panel being present.
    /// </summary>
    protected override void Awake()
    {
        panelContent = page?.GetPanel("panel_content");
        if (panelContent == null) { Log.Error("Versuspage.cs content panel is null method id : Awake()"); return; }
        labelLocal = Get<Text>("you_nick");
        labelRemote = Get<Text>("opponent_nick");
        labelTimer = Get<Text>("timer");
        btnExit = Get<Button>("btn_exit");
        var bidL = panelContent.Find("local_bid");
        var bidR = panelContent.Find("remote_bid");
        GOBidL = bidL?.GameObject; GOBidR = bidR?.GameObject;
        if (bidL != null) { labelBidL = UIBoxExtensions.GetExtraComponent<Text>(bidL, "label"); imgPointL = UIBoxExtensions.GetExtraComponent<Text>(bidL, "icon"); }
        if (bidR != null) { labelBidR = UIBoxExtensions.GetExtraComponent<Text>(bidR, "label"); imgPointR = UIBoxExtensions.GetExtraComponent<Text>(bidR, "icon"); }
        var prize = panelContent.Find("prize");
        rectPrize = prize?.GetComponent<UIRect>();
        if (prize != null) labelPrize = UIBoxExtensions.GetExtraComponent<Text>(prize, "label");
        btnContinue = Get<Button>("continue");
        labelLocalLevel = Get<Text>("local_level");
        labelRemoteLevel = Get<Text>("remote_level");
        imgLocalExpFill = Get<Image>("local_exp_fill");
        imgRemoteExpFill = Get<Image>("remote_exp_fill");
        imgLocalPicture = Get<Text>("img_local");
        imgRemotePicture = Get<Text>("img_remote");
        dotAnimation.labelDots = labelRemote;
    }

    /// <summary>
    /// Gives null both for an unknown id and for an element without such a component, hence the
    /// null checks at each use.
    /// </summary>
    private T? Get<T>(string id) where T : Component => panelContent!.Find(id)?.Get<T>();

    protected override void Start()
    {
        var l = imgPointL?.GetComponent<UIRect>();
        var r = imgPointR?.GetComponent<UIRect>();
        // The coins must stand in their resting places at this point, because the positions read
        // here are the ones every later flight uses.
        _homeL = l?.AnchoredPosition ?? Vector2.Zero;
        _homeR = r?.AnchoredPosition ?? Vector2.Zero;
        posPointL = new Vector3(_homeL, 0);
        posPointR = new Vector3(_homeR, 0);
        if (labelLocal != null) labelLocal.Value = LocalName;
        btnExit?.OnClick.AddListener(OnPressedExit);
        btnContinue?.OnClick.AddListener(OnPressedContinue);
        // These subscriptions last until OnDestroy, not just while the page is visible: the end of
        // a match has to reach this page while another one is open.
        GameEvents.Register(Game_Events.OnMatched, Event_OnMatched);
        GameEvents.Register(Game_Events.OnGameEnds, Event_OnGameEnds);
        MatchRelay.PlayerLeftRoom += OnPlayerLeft;
        ExperienceBar.ExperienceFetched += OnExperience;
        Database.OnStatisticsUpdated += OnStatistics;
    }

    // The match's statistics are in: the new experience total is asked for (the header is hidden here).
    private void OnStatistics()
    {
        // Limited to the time after a result, so statistics arriving during a search or a match
        // start no request from here.
        if (State is VersusState.Result or VersusState.Shown) ExperienceBar.Refresh(relay, null);
    }

    protected override void OnDestroy()
    {
        // Mirrors the subscriptions in Start. One left behind would keep calling into a destroyed
        // page.
        GameEvents.Unregister(Game_Events.OnMatched, Event_OnMatched);
        GameEvents.Unregister(Game_Events.OnGameEnds, Event_OnGameEnds);
        MatchRelay.PlayerLeftRoom -= OnPlayerLeft;
        ExperienceBar.ExperienceFetched -= OnExperience;
        Database.OnStatisticsUpdated -= OnStatistics;
    }

    // After a result the local card's bar fills to the total the backend now holds.
    private void OnExperience()
    {
        if (State is not (VersusState.Result or VersusState.Shown) || imgLocalExpFill == null) return;
        // Levels count from 0 in the database and from 1 on screen, so a stored 0 reads 1.
        if (labelLocalLevel != null) labelLocalLevel.Value = (Database.GetLevel + 1).ToString(CultureInfo.InvariantCulture);
        // The total is divided by the next level's requirement: 30 of 100 fills 0.3 of the bar.
        // The lower bound of 1 prevents a division by zero.
        var to = (float)Database.experience / Math.Max(1, Database.GetNextLevelExperience());
        // Two fills running at once would both write FillAmount and make the bar jump.
        if (_localFill.IsActive) _localFill.Cancel();
        var fill = imgLocalExpFill;
        _localFill = Tween.Value(GameObject, fill.FillAmount, to, 0.8f, v => fill.FillAmount = v).SetEase(Ease.OutCubic);
    }

    /// <summary>
    /// The relay's nickname wins if it has one; with no relay or an empty name the database's
    /// display name is used.
    /// </summary>
    private string LocalName => relay is { NickName.Length: > 0 } r ? r.NickName : Database.DisplayName;

    protected override void Update()
    {
        dotAnimation.Advance(Time.time);
        if (State == VersusState.Searching && labelTimer != null)
        {
            // Whole seconds since the search began, cut and not rounded: 75.9 becomes 75 and reads
            // 01:15.
            var s = (int)(Time.time - _searchStarted);
            labelTimer.Value = $"{s / 60:00}:{s % 60:00}";
        }
    }

    /// <summary>Back to searching: the opponent slot runs its dots, the prize is 0, no result.</summary>
    public void UpdatePage()
    {
        // The menu coming back at the end of a match shows this page again: that is the result's moment, not a new search.
        if (State == VersusState.Matched) return;
        // Has to come before the resets below, since a tween still running would write over the
        // labels and coins again.
        StopTweens();
        State = VersusState.Searching;
        _opponentLeft = false;
        _searchStarted = Time.time;
        Picture(imgRemotePicture)?.SetActive(false);
        btnContinue?.Transform.Parent?.GameObject.SetActive(false);
        resultPanel?.SetActive(false);
        // Undoes what an earlier visit may have left: the result animation disables this button
        // and leaving hides it.
        if (btnExit != null) btnExit.Interactable = true;
        btnExit?.GameObject.SetActive(true);
        searchHint?.SetActive(true);
        dotAnimation.active = true;
        dotAnimation.dots = 0;
        dotAnimation.dotTimer = 0;
        dotAnimation.append = Localization.GetText("searching");
        if (labelLocal != null) labelLocal.Value = LocalName;
        if (labelLocalLevel != null) labelLocalLevel.Value = (Database.GetLevel + 1).ToString(CultureInfo.InvariantCulture);
        if (imgLocalExpFill != null) imgLocalExpFill.FillAmount = (float)Database.experience / Math.Max(1, Database.GetNextLevelExperience());
        if (labelPrize != null) labelPrize.Value = "0";
        if (imgLocalPicture != null) imgLocalPicture.Value = Art.Initial(LocalName);
        if (labelRemoteLevel != null) labelRemoteLevel.Value = "?";
        if (imgRemoteExpFill != null) imgRemoteExpFill.FillAmount = 0;
        if (labelStatus != null) labelStatus.Value = "";
        ToDefault();
    }

    public void Event_OnMatched(object? sender, object? e)
    {
        Log.Info(GetType().Name + ".cs  Event_OnMatched is called.");
        // An event without a player is ignored and the search goes on.
        if (e is not RelayPlayer opponent) return;
        remoteNickname = opponent.NickName.ToCharArray();
        _opponentId = opponent.IsBot ? null : opponent.UserId;
        // From here the clock stops and UpdatePage returns early, which protects the match data
        // when the page is enabled again.
        State = VersusState.Matched;
        searchHint?.SetActive(false);
        if (imgRemotePicture != null) imgRemotePicture.Value = Art.Initial(opponent.NickName);
        Picture(imgRemotePicture)?.SetActive(true);
        dotAnimation.active = false;
        if (labelRemote != null) labelRemote.Value = opponent.NickName;
        if (labelTimer != null) labelTimer.Value = "";
        // The opponent's experience is optional. If it is missing or not a whole number, the level
        // keeps its question mark and the bar stays empty.
        if (opponent.CustomProperties.TryGetValue(ExperienceBar.propertyExperience, out var value) && value != null
            && int.TryParse(Convert.ToString(value, CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out var exp))
        {
            // Level n ends at 100 × n² experience, and the bar shows the whole total against that
            // limit. For 250 the root is about 15.8, a tenth of it cuts to 1, so the level is 2
            // and the bar 250 / 400 = 0.625. A fresh level 2 with 100 therefore starts at 0.25,
            // not at 0.
            var level = OpponentLevel(exp);
            if (labelRemoteLevel != null) labelRemoteLevel.Value = level.ToString(CultureInfo.InvariantCulture);
            if (imgRemoteExpFill != null) imgRemoteExpFill.FillAmount = exp / (100f * level * level);
        }
        StartAnimation();
    }

    /// <summary>The level shown for an experience total: ⌊√E × 0.1⌋ + 1.</summary>
    public static int OpponentLevel(int experience) => (int)(MathF.Sqrt(experience) * 0.1f) + 1;

    /// <summary>
    /// Falls back to 0 without a match maker or room, and the animation then just counts zeros.
    /// </summary>
    private int Stake => MatchMaker.Instance?.roomProperties?.cost ?? 0;

    /// <summary>
    /// Shows both stakes draining into the prize. With a stake of 50 each bid counts from 50 to 0
    /// while the prize counts from 0 to 100, and the coins fly from their homes to the prize box.
    /// </summary>
    public void StartAnimation()
    {
        var stake = Stake;
        ShowCoins(true);
        Track(AnimateBid(stake, 0, 2f, labelBidL));
        Track(AnimateBid(stake, 0, 2f, labelBidR));
        Track(AnimateBid(0, 2 * stake, 2f, labelPrize));
        var prizeAt = PrizePosition();
        Fly(imgPointL, _homeL, prizeAt);
        Fly(imgPointR, _homeR, prizeAt);
        if (rectPrize != null)
        {
            var box = rectPrize.GameObject;
            // The callback sets the scale back to one itself and then hides coins and bids.
            // Without a prize box a plain delayed call does the hiding.
            Track(Tween.Scale(box, new Vector3(0.8f, 1.1f, 1), 0.2f).SetDelay(0.4f).SetLoops(5, LoopType.PingPong)
                .OnComplete(() => { box.Transform.LocalScale = Vector3.One; ToDefault(); }));
        }
        else Track(Tween.DelayedCall(GameObject, 2.4f, ToDefault));
    }

    /// <summary>
    /// Counts a label between two amounts. Without a label it returns a default handle, and Track
    /// only keeps active ones.
    /// </summary>
    public TweenHandle AnimateBid(float from, float to, float duration, Text? label)
    {
        if (label == null) return default;
        label.Value = ((int)from).ToString(CultureInfo.InvariantCulture);
        // Steps are cut to whole numbers, so 49.9 reads 49; the end value is written once more on
        // completion to make the final amount exact.
        return Tween.Value(GameObject, from, to, duration, v => label.Value = ((int)v).ToString(CultureInfo.InvariantCulture))
            .OnComplete(() => label.Value = ((int)to).ToString(CultureInfo.InvariantCulture));
    }

    // A coin fades in and flies from one point to another, six times.
    private void Fly(Text? coin, Vector2 from, Vector2 to)
    {
        if (coin == null) return;
        var rect = coin.GetComponent<UIRect>()!;
        coin.GameObject.SetActive(true);
        // Starts transparent, so the coin does not flash at its old place before the fade begins.
        coin.Color = coin.Color.WithAlpha(0);
        Track(Tween.Fade(coin, 1, 0.4f).SetLoops(6));
        // Has the same length and loop count as the fade, which keeps both in step: each flight
        // begins transparent at the start point. Six times 0.4 seconds make 2.4 in all.
        Track(Tween.Value(GameObject, 0, 1, 0.4f, t => rect.AnchoredPosition = Vector2.Lerp(from, to, t)).SetEase(Ease.InOutQuad).SetLoops(6));
    }

    // The whole round picture of a player (the initial sits in its disc, the disc in its ring).
    private static GameObject? Picture(Text? initial) => initial?.Transform.Parent?.Parent?.GameObject;

    // Where a coin stands centred on the prize box, as the coin's own anchored position.
    private Vector2 PrizePosition()
    {
        var coin = imgPointL?.GetComponent<UIRect>();
        var parent = coin?.Transform.Parent?.GameObject.GetComponent<UIRect>();
        // If a rectangle is missing, the left coin's home serves as the target.
        if (rectPrize == null || coin == null || parent == null) return _homeL;
        var box = rectPrize.GetCanvasRect();
        var origin = parent.GetCanvasRect();
        var size = coin.SizeDelta;
        // Turns the box centre into an offset from the parent's corner, less half the coin. A
        // centre of (540, 1050), a parent at (0, 0) and a coin of 80 give (500, 1010). This holds
        // for coins anchored top left, as the builder places them, and serves both because they
        // have the same size and parent.
        return box.Center - origin.Min - size / 2;
    }

    /// <summary>
    /// Puts the coins back home, transparent and hidden, and hides the bid boxes. It closes both
    /// animations and also cleans up for a new search.
    /// </summary>
    public void ToDefault()
    {
        foreach (var (coin, home) in new[] { (imgPointL, _homeL), (imgPointR, _homeR) })
        {
            if (coin == null) continue;
            coin.Color = Theme.Gold.WithAlpha(0);
            coin.GetComponent<UIRect>()!.AnchoredPosition = home;
            coin.GameObject.SetActive(false);
        }
        GOBidL?.SetActive(false);
        GOBidR?.SetActive(false);
    }

    private void ShowCoins(bool on)
    {
        imgPointL?.GameObject.SetActive(on);
        imgPointR?.GameObject.SetActive(on);
        GOBidL?.SetActive(on);
        GOBidR?.SetActive(on);
    }

    private void OnPlayerLeft(string? userId)
    {
        // The other player leaving before the result is what decides the match.
        if (_opponentId == null || userId != _opponentId) return;
        // A departure after the result is declared, or with no game manager present, changes
        // nothing.
        if (GameManager.Instance is { ResultDeclared: false } && State == VersusState.Matched) _opponentLeft = true;
    }

    public void Event_OnGameEnds(object? sender, object? e)
    {
        if (e is not ResultArgs args) return;
        // Opening the page enables it and so leads to UpdatePage, which leaves everything in place
        // because the state is still Matched.
        if (UIBox.Instance is { } box && box.CurrentValue != Pages.Versus) box.ChangePage(Pages.Versus);
        StartRoutine(IOnGameEnds(args));
    }

    public IEnumerator IOnGameEnds(ResultArgs e)
    {
        // State changes only after these two frames, so an UpdatePage caused by the page change
        // still finds Matched and does not start a new search over the result.
        yield return null;
        yield return null;
        // Ends what is left of the stake animation, which writes to the same labels and coins as
        // the payout.
        StopTweens();
        State = VersusState.Result;
        searchHint?.SetActive(false);
        var stake = e.roomProperties?.cost ?? 0;
        // Leaving is blocked while the payout runs and allowed again at the end of this routine.
        if (btnExit != null) btnExit.Interactable = false;
        ShowCoins(true);
        if (labelBidL != null) labelBidL.Value = "0";
        if (labelBidR != null) labelBidR.Value = "0";
        Picture(imgRemotePicture)?.SetActive(true);
        if (labelRemote != null) labelRemote.Value = new string(remoteNickname);
        dotAnimation.active = false;
        if (labelTimer != null) labelTimer.Value = "";
        if (labelPrize != null) labelPrize.Value = (2 * stake).ToString(CultureInfo.InvariantCulture);
        Track(AnimateBid(2 * stake, 0, 2f, labelPrize));
        var prizeAt = PrizePosition();
        // The prize flows back from the box. With a stake of 50 a win counts the left bid up to
        // 100 and a loss the right one, and the other side's coin is hidden.
        switch (e.result)
        {
            case Result.Win:
                Track(AnimateBid(0, 2 * stake, 2f, labelBidL));
                Fly(imgPointL, prizeAt, _homeL);
                imgPointR?.GameObject.SetActive(false);
                break;
            case Result.Lose:
                Track(AnimateBid(0, 2 * stake, 2f, labelBidR));
                Fly(imgPointR, prizeAt, _homeR);
                imgPointL?.GameObject.SetActive(false);
                break;
            // Any result other than a win or a loss returns the stakes: each side counts up to 50
            // and both coins fly home.
            default:
                Track(AnimateBid(0, stake, 2f, labelBidL));
                Track(AnimateBid(0, stake, 2f, labelBidR));
                Fly(imgPointL, prizeAt, _homeL);
                Fly(imgPointR, prizeAt, _homeR);
                break;
        }
        ShowResult(e);
        // The counts take 2 seconds and the flights 2.4, so both are over before ToDefault hides
        // the coins.
        yield return new WaitForSeconds(2.5f);
        ToDefault();
        if (btnExit != null) btnExit.Interactable = true;
        btnContinue?.Transform.Parent?.GameObject.SetActive(true);
        State = VersusState.Shown;
    }

    // What the result was worth to this player, and why when the opponent's leaving decided it.
    private void ShowResult(ResultArgs e)
    {
        var reward = MatchReward.For(e.result, e.roomProperties);
        resultPanel?.SetActive(true);
        // The statistics usually went out while the result stood in the match: ask for the new total now.
        ExperienceBar.Refresh(relay, null);
        if (labelResult != null)
        {
            labelResult.Value = Localization.ToUpper(Localization.GetText(reward.textKey));
            labelResult.Color = e.result switch { Result.Win => Theme.Gold, Result.Lose => Theme.Red, _ => Theme.Ink };
        }
        if (labelEarnedGold != null) labelEarnedGold.Value = "+" + reward.earning.ToString(CultureInfo.InvariantCulture);
        if (labelEarnedExp != null) labelEarnedExp.Value = "+" + reward.experience.ToString(CultureInfo.InvariantCulture) + " XP";
        // The reason is given only with a win; the flag alone is not enough.
        var left = _opponentLeft && e.result == Result.Win;
        if (labelReason != null) labelReason.Value = left ? Localization.GetText("opponent_left") : "";
    }

    /// <summary>Whether the last result was decided by the opponent leaving.</summary>
    public bool OpponentLeft => _opponentLeft;

    /// <summary>Leaves the search (or the page after a result): the relay is left and the rooms come back.</summary>
    public void OnPressedExit()
    {
        // Also covers direct calls, which would otherwise get past the disabled button during the
        // payout.
        if (btnExit is { Interactable: false }) return;
        var wasSearching = State is VersusState.Searching or VersusState.Matched;
        StopTweens();
        dotAnimation.active = false;
        // A matched game that has not ended counts as searching here and is cancelled as well;
        // after a result there is nothing left to cancel.
        if (wasSearching) MatchMaker.Instance?.Cancel();
        if (relay is { IsConnected: true } r) r.Disconnect();
        StartRoutine(LeaveWhenDisconnected());
    }

    /// <summary>
    /// Waits frame by frame until the relay reports itself disconnected, then opens the rooms. With
    /// no relay the wait ends at once.
    /// </summary>
    private IEnumerator LeaveWhenDisconnected()
    {
        if (labelStatus != null) labelStatus.Value = Localization.GetText("loading") + "...";
        // Hidden so that a second press cannot start another leave; UpdatePage shows it again.
        btnExit?.GameObject.SetActive(false);
        while (relay is { IsConnected: true }) yield return null;
        if (labelStatus != null) labelStatus.Value = "";
        BackToRooms();
    }

    /// <summary>
    /// Goes straight to the rooms, without cancelling the match maker or disconnecting the relay.
    /// </summary>
    public void OnPressedContinue() => BackToRooms();

    private void BackToRooms()
    {
        // Needed after leaving a match: if the state stayed Matched, the next visit's UpdatePage
        // would return early and show the old opponent.
        State = VersusState.Searching;
        var box = UIBox.Instance;
        if (box == null) return;
        // The reset has to come first, as it would otherwise replace the rooms page that is opened
        // next.
        box.ResetTo(Pages.Homepage);
        box.ChangePage(Pages.Rooms);
    }

    /// <summary>
    /// Every tween that a change of phase must stop goes through here.
    /// </summary>
    private void Track(TweenHandle h) { if (h.IsActive) _tweens.Add(h); }

    private void StopTweens()
    {
        foreach (var t in _tweens) if (t.IsActive) t.Cancel();
        _tweens.Clear();
        // A bounce cancelled halfway would leave the prize box squashed.
        if (rectPrize != null) rectPrize.Transform.LocalScale = Vector3.One;
    }
}

/// <summary>
/// The clock runs only in Searching, Matched shields the page from a reset, Result covers the
/// payout, and Shown begins when the continue button appears. Experience updates are accepted in
/// the last two.
/// </summary>
public enum VersusState { Searching, Matched, Result, Shown }
