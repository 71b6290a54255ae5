/*
 * Runs two independent reward flows on one page. Start finds the buttons, makes the first free
 * reward available and calls Run, as does each later enabling. Run fetches the backend time and
 * either offers the daily gift or starts a countdown that ends by offering it; Collect stores the
 * time, buys the gift item at price 0 and counts down again. For a free reward, BtnFreeReward
 * shows a video, HandleReward exchanges its token for the item, and AdvanceChain moves on to the
 * next button. The place in the chain is held in memory only, while the last gift's time is kept
 * in PlayerPrefs.
 */
using System.Collections;
using System.Globalization;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The rewards page: the daily gift (one every <see cref="hour"/> hours on the backend's clock, with a
/// local notification for the next one) and the chain of four free rewards, each paid for a watched video.
/// </summary>
public sealed class Rewardpage : Component
{
    /// <summary>
    /// Under this key lies the tick count of the last collection as text, written by Collect and
    /// parsed by LastTicks, both in the invariant culture so that the device's language cannot
    /// alter the format.
    /// </summary>
    public const string prefsKey = "#daily";
    public const string CatalogVersion = "01";
    public const string DailyGiftItem = "vc_dg";

    public Page? page;
    public Panel? panelReward;
    public int hour = 12;
    public EC<Button>? btnDefault, btn01, btn02, btn03, btn04, current;
    public Text? labelTimer;
    public Button? btnCollect;
    public Color sprAvailableReward = Theme.Green, sprUnavailableReward = Theme.CardHigh;
    /// <summary>
    /// The order is the order of payout: Start adds day_1 to day_4, and AdvanceChain steps to the
    /// next node.
    /// </summary>
    public LinkedList<EC<Button>> linkedList = new();
    /// <summary>
    /// Set only while a gift is on offer and cleared first thing in Collect, so a second press
    /// finds nothing to run.
    /// </summary>
    public Action? onCollect;
    /// <summary>
    /// Backend time in ticks as of the last answer to Run; the countdown does not move it on.
    /// </summary>
    public long now;
    /// <summary>
    /// Remembered while the video plays, because its callback tells only whether a reward was
    /// earned, not for which button.
    /// </summary>
    public string lastId = "";
    public LocalNotification? localNotification;
    /// <summary>The device's notification service the page schedules the next gift with; none in runs without one.</summary>
    public ILocalNotificationFacility? notifications;

    /// <summary>
    /// Keeps the set-up to one run, and keeps OnEnable from asking for the time before the buttons
    /// are known.
    /// </summary>
    private bool _started;
    private Routine? _countdown;

    /// <summary>Whether the backend time has been had in this run of the page.</summary>
    public bool HasTime { get; private set; }

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        panelReward = page?.GetPanel("panel_gift");
        if (panelReward == null) { Log.Error(nameof(Rewardpage) + ".cs panel_gift is missing method id : Start"); return; }
        EC<Button>? Handle(string id) => panelReward.Find(id) is { } e ? new EC<Button>(e) : null;
        btnDefault = Handle("day_default");
        btn01 = Handle("day_1"); btn02 = Handle("day_2"); btn03 = Handle("day_3"); btn04 = Handle("day_4");
        if (btnDefault != null)
        {
            labelTimer = UIBoxExtensions.GetExtraComponent<Text>(btnDefault.exposeElement, "day_cd");
            btnCollect = UIBoxExtensions.GetExtraComponent<Button>(btnDefault.exposeElement, "btn_collect");
        }
        foreach (var b in new[] { btn01, btn02, btn03, btn04 })
        {
            if (b == null) continue;
            UIBoxExtensions.Insert(b, BtnFreeReward);
            linkedList.AddLast(b);
        }
        if (notifications != null) localNotification = new LocalNotification(notifications);
        // The whole chain is dimmed here because SetBtnAvailable dims only the current button, and
        // there is none yet.
        foreach (var b in linkedList) Dim(b);
        SetBtnAvailable(btn01, false);
        btnDefault?.value?.OnClick.AddListener(() => onCollect?.Invoke());
        if (btnDefault?.value != null) btnDefault.value.Interactable = false;
        Run();
    }

    // Each later showing asks the backend's clock again (the countdown of a hidden page does not run).
    protected override void OnEnable()
    {
        if (_started) Run();
    }

    // ---- daily gift -------------------------------------------------------------------------

    public void Run()
    {
        Database.GetServerTime(t =>
        {
            now = t.Ticks;
            HasTime = true;
            if (!Ready)
            {
                SetGiftButton(false);
                StartCountdown(Seconds);
            }
            else ShowReady();
        }, e => Log.Error(nameof(Rewardpage) + ".cs " + e.Report + " method id : Run"));
    }

    private void ShowReady()
    {
        if (labelTimer != null) labelTimer.Value = Localization.GetText("ready");
        SetGiftButton(true);
        onCollect = Collect;
    }

    private void SetGiftButton(bool on)
    {
        if (btnDefault?.value != null) btnDefault.value.Interactable = on;
        if (btnCollect != null) btnCollect.Interactable = on;
    }

    /// <summary>
    /// A missing key or a text that is not a whole number gives null, which IsReady takes as a gift
    /// being due.
    /// </summary>
    private long? LastTicks =>
        PlayerPrefs.HasKey(prefsKey) && long.TryParse(PlayerPrefs.GetString(prefsKey, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null;

    public bool Ready => IsReady(LastTicks, now, hour);

    public long Seconds => SecondsLeft(LastTicks ?? now, now, hour);

    /// <summary>A gift is due without a last one, or once <paramref name="hours"/> hours have passed since it.</summary>
    public static bool IsReady(long? last, long now, int hours) => last is not long l || TimeSpan.FromTicks(now - l).TotalHours >= hours;

    /// <summary>Whole seconds, fraction dropped, from <paramref name="now"/> to the next gift.</summary>
    public static long SecondsLeft(long last, long now, int hours) => Countdown.WholeSeconds(last + hours * TimeSpan.TicksPerHour - now);

    private void Collect()
    {
        onCollect = null;
        // Has to be stored before Seconds is read below: the last gift then equals now, so 12
        // hours give 12 * 3600 = 43,200 seconds.
        PlayerPrefs.SetString(prefsKey, now.ToString(CultureInfo.InvariantCulture));
        PlayerPrefs.Save();
        localNotification?.Notify("Hoopclash", Localization.GetText("notification_title"), "", DateTime.Now.AddHours(hour), null, null);
        Database.Backend.PurchaseItem(CatalogVersion, DailyGiftItem, 0, Database.currencyGold, result =>
        {
            var amount = AmountOf(result, DailyGiftItem);
            Database.UpdateCurrencies();
            if (amount != null) Log.Info("Daily gift granted " + amount);
        }, e => Log.Error("Daily Gift  encountered with an error. " + e.Report));
        SetGiftButton(false);
        StartCountdown(Seconds);
    }

    /// <summary>The amount a reward item grants: its item class, a decimal number; null when it is not one.</summary>
    public static int? AmountOf(PurchaseItemResult result, string itemId)
    {
        // The first item with the id counts. A class of "150" gives 150; a missing item, a missing
        // class or a text such as "x" gives null, and the callers then just leave out their log
        // line.
        var item = result.Items.FirstOrDefault(i => i.ItemId == itemId);
        return item?.ItemClass != null && int.TryParse(item.ItemClass, NumberStyles.Integer, CultureInfo.InvariantCulture, out var a) ? a : null;
    }

    private void StartCountdown(long seconds)
    {
        // Two countdowns would both write the label and both end in ShowReady, so a running one is
        // stopped first. The cap below keeps the cast to int from overflowing.
        if (_countdown != null) StopRoutine(_countdown);
        _countdown = StartRoutine(CountDowner((int)Math.Min(int.MaxValue, seconds)));
    }

    public IEnumerator CountDowner(int seconds)
    {
        // The end is fixed once and the rest worked out anew at each step, so uneven frames add no
        // drift. Started at 10.7 with 5 seconds, the end is 15; at 12.2 the label shows 3, and at
        // 15.0 the gift is offered.
        var end = seconds + (long)Time.time;
        while (true)
        {
            var left = end - (long)Time.time;
            if (left <= 0)
            {
                ShowReady();
                _countdown = null;
                yield break;
            }
            if (labelTimer != null) labelTimer.Value = Countdown.Format(left);
            yield return null;
        }
    }

    // ---- free rewards -----------------------------------------------------------------------

    public void SetBtnAvailable(EC<Button>? ec, bool finished)
    {
        // The former button is dimmed before anything else, so at most one of the chain is
        // available. When finished, the method stops there and current still names the last
        // button, now dimmed.
        if (current != null) Dim(current);
        if (finished || ec == null) return;
        Look(ec, sprAvailableReward, 1f, true);
        current = ec;
    }

    private void Dim(EC<Button> ec) => Look(ec, sprUnavailableReward, 0.5f, false);

    // The first extra component shows the state, the second dims the button.
    private static void Look(EC<Button> ec, Color state, float alpha, bool interactable)
    {
        var extras = ec.exposeElement.extraComponents;
        if (extras.Count > 0 && extras[0].component?.GameObject.GetComponent<Image>() is { } img) img.Color = state;
        if (extras.Count > 1 && extras[1].component?.GameObject.GetComponent<CanvasGroup>() is { } group) group.Alpha = alpha;
        if (ec.value != null) ec.value.Interactable = interactable;
    }

    public void BtnFreeReward(Button button, string id)
    {
        lastId = id;
        var hide = Process.Loading();
        var ads = AdmobHandler.Instance;
        if (ads is { IsLoaded: true }) ads.ShowRewardBasedVideo(RewardPlacements.FreeReward(BundleOf(id)), HandleReward);
        else Process.Message(Localization.GetText("no_ads"), null);
        if (TimeKeeper.Instance is { } keeper) keeper.Task(0.25f, hide);
        else hide();
    }

    /// <summary>The item a free-reward button pays: "day_3" pays "dg_x3".</summary>
    public static string BundleOf(string id)
    {
        var parts = id.Split('_');
        return "dg_x" + (parts.Length > 1 ? parts[1] : "");
    }

    public void HandleReward(bool bRewarded)
    {
        if (!bRewarded)
        {
            Process.Message(Localization.GetText("no_reward"), null);
            return;
        }
        Log.Info("Handle Reward called and reward is granted. ");
        var bundle = BundleOf(lastId);
        // A watched video alone pays nothing: the purchase below needs this token, and without one
        // the player gets the same message as for an unfinished video.
        var token = AdmobHandler.Instance?.TakeRewardToken();
        if (token == null)
        {
            Log.Error(nameof(Rewardpage) + ".cs the video gave no reward token method id : HandleReward");
            Process.Message(Localization.GetText("no_reward"), null);
            return;
        }
        var hide = Process.Loading();
        Database.Backend.PurchaseRewardItem(CatalogVersion, bundle, token, result =>
        {
            hide();
            var amount = AmountOf(result, bundle);
            Database.UpdateCurrencies();
            if (amount != null) Log.Info("Free reward " + bundle + " granted " + amount);
            // The item's id doubles as the language key of the message. AdvanceChain is handed
            // over on success only, so after a failed purchase the same button stays available.
            Process.Message(Localization.GetText(bundle), AdvanceChain);
        }, e =>
        {
            hide();
            Log.Error("Daily Gift  encountered with an error." + " " + e.Report);
            Process.Message(Localization.GetText("reward_failed"), null);
        });
    }

    /// <summary>After a paid reward the next button of the chain becomes available; after the fourth none is.</summary>
    public void AdvanceChain()
    {
        // With day_2 current, day_3 becomes available. With day_4 there is no next node, and that
        // case, like having no current button, takes the else branch, which enables nothing.
        var node = current == null ? null : linkedList.Find(current);
        if (node?.Next != null) SetBtnAvailable(node.Next.Value, false);
        else SetBtnAvailable(null, true);
    }
}
