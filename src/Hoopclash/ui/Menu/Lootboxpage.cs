/*
 * Runs the bag page from the four slots to the granted items. UpdatePage reads the stored slot
 * list, rebuilds it against the inventory and asks for the backend time; NavigateSlot shows a slot
 * and doubles as a redraw when called with 0. The unlock button starts an unlock or opens the bag,
 * while a watched video marks the bag unlocked and opens it with a reward token. Open stores the
 * grant in fields, which UpdatePanelItems reads and clears after the animation. Wire has to find
 * the elements first, and a countdown needs ServerTicks.
 */
using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The bag page: four bag slots in a carousel, each bag's unlock on the backend's clock, unlocking with
/// a rewarded video, the opening on the backend, its animation and the items it gave.
/// </summary>
public sealed partial class Lootboxpage : Component
{
    public const string keySlots = "slots";
    public const string BagClass = "bag";
    public const string CatalogVersion = "01";
    public const int SlotCount = 4;

    public Page? page;
    public Panel? panelMain, panelOpen, panelItems;
    public Button? btnLeft, btnRight, btnUnlock, btnUnlockAds, btnOpenBag;
    public Text? labelBag, labelPoints, labelTickets, labelDesc, labelUnlock, textHeader;
    public Toggle[] toggles = Array.Empty<Toggle>();
    public UIRect? rectIndicator;
    public Image? imgFlash;
    /// <summary>The bag's picture on the carousel, tinted by the bag.</summary>
    public Text? imgBag;
    public ItemToken[] itemTokens = Array.Empty<ItemToken>();
    /// <summary>
    /// Resting places of the pointer and the bag, read in Wire before an animation moves them and
    /// restored by OpenBagAnimReset.
    /// </summary>
    public Vector2 vecIndicator, vecBag;

    // Tile backgrounds: gold, any other currency, an item.
    public Color sprPointsBackground = Theme.Gold, sprTicketBackground = Theme.Diamond, sprItemBackground = Theme.CardHigh;

    public BagSlot[] slots = NewSlots();
    public int slotIndex;
    /// <summary>
    /// The slot on show, an element of slots; Update counts down on it, so replacing the array has
    /// to be followed by NavigateSlot.
    /// </summary>
    public BagSlot? slotCurrent;
    /// <summary>Every bag placed by a rebuild unlocks in 1.8 seconds.</summary>
    public bool test;

    /// <summary>
    /// Both grant fields are set by Open and emptied by UpdatePanelItems, so a grant is displayed
    /// once.
    /// </summary>
    public List<ItemInstance>? grantedItems;
    public Dictionary<string, int>? grantedCurrencies;

    /// <summary>The backend time in ticks fetched last; none while a fetch is under way.</summary>
    public static long? ServerTicks { get; private set; }
    /// <summary>Seconds counted on the device since <see cref="ServerTicks"/> was set.</summary>
    public static float elapsedTime;

    /// <summary>
    /// Back to default once the bag has been tapped, which lets OnEnable start a new bob.
    /// </summary>
    private TweenHandle _bob;
    private bool _wired;
    // The reward token of a video watched for the bag being opened now.
    private string? _unlockToken;

    /// <summary>One granted entry as the items panel shows it.</summary>
    public sealed record GrandedItem
    {
        public bool isCurrency;
        public string id = "";
        public string? _class;
        public string? tag;
        public uint amount;
    }

    protected override void Awake() => Wire();

    /// <summary>Finds the panels and elements and subscribes the buttons (once).</summary>
    public void Wire()
    {
        // The test comes before the flag is set, so a call made while page is still null does not
        // use up the one wiring.
        if (_wired || page == null) return;
        _wired = true;
        panelMain = page.GetPanel("main");
        panelOpen = page.GetPanel("open");
        panelItems = page.GetPanel("items");
        if (panelMain != null)
        {
            btnLeft = panelMain.Find("btn_left")?.Get<Button>();
            btnRight = panelMain.Find("btn_right")?.Get<Button>();
            btnUnlock = panelMain.Find("btn_unlock")?.Get<Button>();
            btnUnlockAds = panelMain.Find("btn_unlock_ads")?.Get<Button>();
            labelBag = panelMain.Find("label_bagname")?.Get<Text>();
            labelPoints = panelMain.Find("label_points")?.Get<Text>();
            labelTickets = panelMain.Find("label_tickets")?.Get<Text>();
            labelDesc = panelMain.Find("label_desc")?.Get<Text>();
            labelUnlock = panelMain.Find("label_unlock")?.Get<Text>();
            imgBag = panelMain.Find("img_bag")?.Get<Text>();
            // Missing toggles are dropped, so the array may be shorter than SlotCount;
            // NavigateSlot checks its length for that reason.
            toggles = Enumerable.Range(1, SlotCount).Select(i => panelMain.Find("toggle_0" + i)?.Get<Toggle>()).OfType<Toggle>().ToArray();
        }
        if (panelOpen != null)
        {
            btnOpenBag = panelOpen.Find("btn_bag")?.Get<Button>();
            rectIndicator = panelOpen.Find("rect_indicator")?.Get<UIRect>();
            imgFlash = panelOpen.Find("flash")?.Get<Image>();
            textHeader = panelOpen.Find("header")?.Get<Text>();
        }
        if (panelItems != null)
            itemTokens = Enumerable.Range(1, 3).Select(i => panelItems.Find("item_token_0" + i)?.Get<ItemToken>()).OfType<ItemToken>().ToArray();

        btnLeft?.OnClick.AddListener(() => NavigateSlot(-1));
        btnRight?.OnClick.AddListener(() => NavigateSlot(1));
        btnUnlock?.OnClick.AddListener(OnPressedUnlock);
        btnUnlockAds?.OnClick.AddListener(OnPressedUnlockWithAd);
        // The lambda reads _bob at the tap, so it passes the tween running then and not the value
        // from the time of wiring.
        btnOpenBag?.OnClick.AddListener(() => OnPressedOpenBag(_bob));
        if (rectIndicator != null) vecIndicator = rectIndicator.AnchoredPosition;
        if (btnOpenBag != null) vecBag = btnOpenBag.GetComponent<UIRect>()!.AnchoredPosition;
    }

    /// <summary>
    /// The IsActive check keeps a second enabling from stacking another tween on a pointer that is
    /// already displaced.
    /// </summary>
    protected override void OnEnable()
    {
        // The opening panel's pointer bobs over the bag until it is tapped.
        if (rectIndicator != null && !_bob.IsActive)
            _bob = Tween.MoveLocalY(rectIndicator.GameObject, rectIndicator.Transform.LocalPosition.Y - 50, 1f).SetEase(Ease.InOutQuad).SetPingPong();
    }

    // ---- slots and the backend clock -------------------------------------------------------

    /// <summary>Rebuilds the slots from the stored form and the inventory, and fetches the backend time.</summary>
    public void UpdatePage()
    {
        if (!Database.HasBackend) return;
        var hide = Process.Loading();
        // Clears the old time before the requests go out; until the new one arrives Update skips
        // the countdown and ShowSlot writes dashes for an unlocking bag.
        BagSlot.UpdateTicks(null);
        Database.Backend.GetUserData(new List<string> { keySlots }, result =>
        {
            var stored = result.Data.TryGetValue(keySlots, out var record) ? ReadStored(record.Value) : NewSlots();
            slots = Rebuild(stored, Database.User?.InfoResultPayload.Inventory ?? new List<ItemInstance>(), test);
            hide();
            NavigateSlot(0);
        }, e =>
        {
            hide();
            LogError(e);
        });
        // Independent of the slot request: the two answers may arrive in either order, because
        // Update checks for both the slot and the time in each frame.
        Database.GetServerTime(t => BagSlot.UpdateTicks(t.Ticks), LogError);
    }

    // A stored list is always four slots: a short one is filled up with empty slots, a longer one cut.
    private static BagSlot[] ReadStored(string json)
    {
        BagSlot[] read;
        try { read = ReadSlots(json); }
        catch (System.Text.Json.JsonException e)
        {
            Log.Error(nameof(Lootboxpage) + ".cs stored slots are not readable: " + e.Message + " method id : UpdatePage");
            return NewSlots();
        }
        // Two stored slots give indexes 0 and 1 from the list and new slots at 2 and 3; of five
        // the last is dropped. A null entry is replaced by an empty slot too.
        return Enumerable.Range(0, SlotCount).Select(i => i < read.Length && read[i] != null ? read[i] : new BagSlot()).ToArray();
    }

    private static void LogError(BackendError e) => Log.Error(nameof(Lootboxpage) + ".cs " + e.Report + " method id : ");

    /// <summary>The unlock button: starts a locked bag's unlock, opens an unlocked bag, does nothing while unlocking.</summary>
    public void OnPressedUnlock()
    {
        var slot = slots[slotIndex];
        if (slot.IsEmpty) return;
        switch (slot.GetState)
        {
            case BagSlot.State.Locked: StartUnlock(slot); break;
            case BagSlot.State.Unlocked: Open(slot); break;
        }
    }

    // The backend records the start at its own time for the bag's own hours; the slot takes the opening time it answers.
    private void StartUnlock(BagSlot slot)
    {
        var hide = Process.Loading();
        // The index is kept because another slot may be on show by the time a failed write is
        // rolled back.
        var index = slotIndex;
        Database.Backend.StartContainerUnlock(slot.itemInstanceId!, start =>
        {
            // The copy has to be taken before the slot changes: it holds the locked state that a
            // failed write puts back.
            var copy = slot with { };
            // The answer's own time becomes the reference, so the countdown compares two values
            // from the same clock.
            BagSlot.UpdateTicks(start.ServerTicks);
            slot.openingTicks = start.UnlockAtTicks;
            slot.SetState(BagSlot.State.Unlocking);
            Database.Backend.UpdateUserData(GetUpdateUserDataRequest(), _ => Log.Info("Opening the bag"), e =>
            {
                // The reference checks skip the rollback if UpdatePage has replaced the array
                // meanwhile; the newer slot then stays.
                if (ReferenceEquals(slots[index], slot)) slots[index] = copy;
                if (ReferenceEquals(slotCurrent, slot)) { slotCurrent = copy; NavigateSlot(0); }
                Log.Error(nameof(Lootboxpage) + ".cs " + e.Report + " method id : OnPressedUnlock");
            });
            hide();
            NavigateSlot(0);
        }, e =>
        {
            hide();
            LogError(e);
            Process.FatalError(e.Report);
        });
    }

    /// <summary>The user-data write of the whole slot list.</summary>
    public Dictionary<string, string> GetUpdateUserDataRequest()
    {
        var json = WriteSlots(slots);
        Log.Info(json);
        return new Dictionary<string, string> { [keySlots] = json };
    }

    /// <summary>Unlocks the shown bag with a rewarded video and opens it at once.</summary>
    public void OnPressedUnlockWithAd()
    {
        var slot = slots[slotIndex];
        if (slot.IsEmpty || slot.GetState == BagSlot.State.Unlocked) return;
        var ads = AdmobHandler.Instance;
        if (ads == null) return;
        ads.ShowRewardBasedVideo(RewardPlacements.Bag(slot.itemInstanceId!), rewarded =>
        {
            if (!rewarded)
            {
                Log.Error("False");
                return;
            }
            // The token must be stored before OnPressedUnlock, since Open picks it up there; the
            // state must be Unlocked by then too, or a locked bag would start its normal unlock
            // instead. openingTicks is left alone so that a refusal can restore the earlier state.
            _unlockToken = ads.TakeRewardToken();
            slot.SetState(BagSlot.State.Unlocked);
            OnPressedUnlock();
        });
    }

    protected override void Update()
    {
        // A video can finish loading while the page is shown.
        if (btnUnlockAds != null && slotCurrent != null)
            btnUnlockAds.Interactable = AdmobHandler.IsVideoLoaded && !slotCurrent.IsEmpty && slotCurrent.GetState != BagSlot.State.Unlocked;

        if (slotCurrent == null || slotCurrent.GetState != BagSlot.State.Unlocking || ServerTicks is not long server) return;
        elapsedTime += Time.deltaTime;
        var remaining = RemainingSeconds(slotCurrent.openingTicks, server, elapsedTime);
        // At zero the bag is unlocked in memory and the button relabelled; the state is then no
        // longer Unlocking, so this branch does not repeat in the next frame.
        if (remaining <= 0)
        {
            slotCurrent.SetState(BagSlot.State.Unlocked);
            NavigateSlot(0);
            return;
        }
        if (labelUnlock != null) labelUnlock.Value = Countdown.Format(remaining);
    }

    // ---- carousel ---------------------------------------------------------------------------

    public void NavigateSlot(int direction)
    {
        var target = slotIndex + direction;
        // A step past either end, such as 3 + 1 = 4, changes nothing: the index, the dots and the
        // shown slot stay as they are.
        if (target >= 0 && target < SlotCount)
        {
            slotIndex = target;
            if (target < toggles.Length) toggles[target].IsOn = true;
            if (slots == null) Log.Error("Slots is null.");
            else ShowSlot(slots[slotIndex]);
        }
        btnRight?.GameObject.SetActive(slotIndex < SlotCount - 1);
        btnLeft?.GameObject.SetActive(slotIndex > 0);
    }

    private void ShowSlot(BagSlot slot)
    {
        slotCurrent = slot;
        var empty = slot.IsEmpty;
        if (btnUnlock != null) btnUnlock.Interactable = !empty;
        if (labelBag != null) labelBag.Value = empty ? Localization.GetText("empty") : BagName(slot.name ?? "");
        // The language keys are the bag's id with a suffix: bag_01 gives bag_01desc, bag_01points
        // and bag_01tickets.
        if (labelDesc != null) labelDesc.Value = empty ? "-" : Localization.GetText(slot.name + "desc");
        if (labelPoints != null) labelPoints.Value = empty ? "-" : Localization.GetText(slot.name + "points");
        if (labelTickets != null) labelTickets.Value = empty ? "-" : Localization.GetText(slot.name + "tickets");
        // An unlocking bag with a known time gets no text here, because Update writes the
        // countdown.
        if (labelUnlock != null)
        {
            if (slot.GetState == BagSlot.State.Locked) labelUnlock.Value = Localization.ToUpper(Localization.GetText("unlock"));
            else if (slot.GetState == BagSlot.State.Unlocked) labelUnlock.Value = Localization.ToUpper(Localization.GetText("open_now"));
            else if (ServerTicks == null) labelUnlock.Value = "--:--:--";
        }
        if (btnUnlockAds != null) btnUnlockAds.Interactable = AdmobHandler.IsVideoLoaded && !empty && slot.GetState != BagSlot.State.Unlocked;
        if (imgBag != null)
        {
            imgBag.Color = empty ? Theme.InkFaint.WithAlpha(0.5f) : BagTone(slot.name);
            // The glow is looked up by name under the icon's parent; a layout without one just
            // skips the tint.
            if (imgBag.Transform.Parent?.FindDeep("Glow")?.GameObject.GetComponent<Image>() is { } glow)
                glow.Color = (empty ? Theme.InkFaint : BagTone(slot.name)).WithAlpha(0.14f);
        }
    }

    /// <summary>A bag's display name from the language table ("bag_01" has one), else its catalogue id.</summary>
    public static string BagName(string id) => string.IsNullOrEmpty(id) ? "" : Localization.GetText(id);

    /// <summary>
    /// Null and unlisted ids fall through to orange.
    /// </summary>
    public static Color BagTone(string? id) => id switch
    {
        "bag_01" => Theme.Green, "bag_02" => Theme.Blue, "bag_03" => Color.FromHex("#8B5CF6"), "bag_04" => Theme.Gold, _ => Theme.Orange,
    };

    // ---- opening ----------------------------------------------------------------------------

    private void Open(BagSlot slot)
    {
        var hide = Process.Loading();
        // The token is moved to a local and the field cleared before the request, so a later
        // opening cannot send it again; the callback still knows from the local whether a video
        // was involved.
        var token = _unlockToken;
        // Read now because the glyph is tinted after the slot has been reset.
        var bagName = slot.name;
        _unlockToken = null;
        Database.Backend.UnlockContainerInstance(CatalogVersion, slot.itemInstanceId!, token, result =>
        {
            hide();
            grantedItems = result.GrantedItems;
            grantedCurrencies = result.VirtualCurrency;
            slot.Reset();
            WriteSlotsQuietly();
            if (btnOpenBag?.Transform.FindDeep("Glyph")?.GameObject.GetComponent<Text>() is { } bag) bag.Color = BagTone(bagName);
            if (panelOpen != null) page?.ChangePanel(panelOpen);
            Database.UpdateCurrencies();
            Database.UpdateInventory(false, null);
        }, e =>
        {
            hide();
            LogError(e);
            // Checked before the token case: a bag the player does not own is removed from its
            // slot and the list saved, where restoring its state would keep it on show.
            if (e.Code == BackendErrorCode.ContainerNotOwned)
            {
                slot.Reset();
                WriteSlotsQuietly();
                NavigateSlot(0);
                return;
            }
            // With a token the slot was marked Unlocked just on the device, so it is set back:
            // openingTicks below 0 gives Locked, any other value Unlocking.
            if (token != null)
            {
                // The video's reward was refused: the bag stays as the backend has it, locked or unlocking.
                slot.SetState(slot.openingTicks < 0 ? BagSlot.State.Locked : BagSlot.State.Unlocking);
                NavigateSlot(0);
                Process.Message(Localization.GetText("reward_failed"), null);
                return;
            }
            Process.FatalError(e.Report);
        });
    }

    /// <summary>
    /// Saves in the background, without a loading screen or a rollback; a failure is logged.
    /// </summary>
    private void WriteSlotsQuietly() =>
        Database.Backend.UpdateUserData(GetUpdateUserDataRequest(), _ => { }, LogError);

    /// <summary>The tap on the closed bag: the bag rises and grows, a flash, then the items.</summary>
    public void OnPressedOpenBag(TweenHandle tween)
    {
        // The bob has to stop first, or it would go on moving the pointer after OpenBagAnimReset
        // has put it back.
        if (tween.IsActive) tween.Cancel();
        _bob = default;
        if (textHeader != null) Tween.Value(GameObject, 1, 0, 0.5f, a => textHeader.Color = textHeader.Color.WithAlpha(a));
        if (rectIndicator?.GameObject.GetComponent<Graphic>() is { } pointer) Tween.Fade(pointer, 0, 0.5f);
        if (btnOpenBag != null)
        {
            // Y grows downwards, so subtracting 250 lifts the bag. The rise and the growth take 1
            // second, which is also the delay of the flash.
            Tween.MoveLocalY(btnOpenBag.GameObject, btnOpenBag.Transform.LocalPosition.Y - 250, 1f);
            Tween.Scale(btnOpenBag.GameObject, 1.25f, 1f);
        }
        if (imgFlash != null)
            Tween.Fade(imgFlash, 1, 0.25f).SetDelay(1f).SetEase(Ease.OutExpo).SetPingPong(2).OnComplete(OpenBagAnimReset);
        else OpenBagAnimReset();
    }

    /// <summary>
    /// Runs when the flash has ended, or straight away without a flash image. It swaps the panel
    /// first and then puts back the colours, scale and positions the animation changed, so the next
    /// bag starts from the same picture.
    /// </summary>
    public void OpenBagAnimReset()
    {
        if (panelItems != null) page?.ChangePanel(panelItems);
        if (textHeader != null) textHeader.Color = textHeader.Color.WithAlpha(1);
        if (rectIndicator?.GameObject.GetComponent<Graphic>() is { } pointer) pointer.Color = Color.White;
        if (imgFlash != null) imgFlash.Color = imgFlash.Color.WithAlpha(0);
        if (btnOpenBag != null)
        {
            btnOpenBag.Transform.LocalScale = Vector3.One;
            btnOpenBag.GetComponent<UIRect>()!.AnchoredPosition = vecBag;
        }
        if (rectIndicator != null) rectIndicator.AnchoredPosition = vecIndicator;
    }

    /// <summary>The granted entries in the order the tiles show them: the items, then the currencies.</summary>
    public static List<GrandedItem> GrantedList(List<ItemInstance>? items, Dictionary<string, int>? currencies)
    {
        var list = new List<GrandedItem>();
        // Null items give an empty list, whatever the currencies hold.
        if (items == null) return list;
        foreach (var i in items) list.Add(new GrandedItem { isCurrency = false, id = i.ItemId, _class = i.ItemClass });
        // A negative amount counts as 0; cast directly, -5 would become 4294967291.
        if (currencies != null)
            foreach (var (code, amount) in currencies) list.Add(new GrandedItem { isCurrency = true, id = code, amount = (uint)Math.Max(0, amount) });
        return list;
    }

    /// <summary>Fills the items panel from the last opening (each showing of the panel).</summary>
    public void UpdatePanelItems()
    {
        foreach (var t in itemTokens) t.GameObject.SetActive(false);
        var list = GrantedList(grantedItems, grantedCurrencies);
        var n = itemTokens.Length;
        // With two entries and three tiles n becomes 2 and the third tile stays hidden. With more
        // entries than tiles the surplus is left out from the end of the list, where the
        // currencies stand.
        if (list.Count < n)
        {
            Log.Error("Items count is less than tokens error !!!");
            n = list.Count;
        }
        for (int i = 0; i < n; i++)
        {
            var e = list[i];
            var tile = itemTokens[i];
            if (e.isCurrency)
                tile.Set(e.id == Database.currencyGold ? sprPointsBackground : sprTicketBackground, e.amount.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    null, () => OnPressedUse(e), glyph: e.id == Database.currencyGold ? Icons.Gold : Icons.Diamond,
                    caption: Localization.GetText(e.id == Database.currencyGold ? "gold" : "diamonds"));
            else
            {
                // May be null; the tile then has no picture and shows the item id as its caption.
                var cosmetic = CosmeticOf(e);
                tile.Set(sprItemBackground, Localization.ToUpper(Localization.GetText("use")), cosmetic?.sprIcon,
                    () => OnPressedUse(e), caption: string.IsNullOrEmpty(cosmetic?.displayName) ? e.id : cosmetic!.displayName);
            }
            tile.GameObject.SetActive(true);
            // The tiles start turned by 70 degrees and swing flat one after the other, with delays
            // of 0, 0.25 and 0.5 seconds.
            tile.Transform.LocalEulerAngles = new Vector3(0, 70, 0);
            Tween.Rotate(tile.GameObject, Vector3.Zero, 1f).SetDelay(i * 0.25f);
        }
        grantedItems = null;
        grantedCurrencies = null;
    }

    private static CosmeticItem? CosmeticOf(GrandedItem e)
    {
        var c = Cosmetics.Instance;
        if (c == null) return null;
        if (e._class == "cloth") return c.GetCloth(e.id);
        // An accessory's key is its class plus the second part of its id: class "hat" with id
        // "item_07_b" looks up "hat_07". If that finds nothing, or the id has no underscore, the
        // whole id is looked up as an item.
        var parts = e.id.Split('_');
        return parts.Length > 1 ? c.GetAccessory(e._class + "_" + parts[1]) ?? c.GetItem(e.id) : c.GetItem(e.id);
    }

    /// <summary>
    /// The entry is just logged; whichever tile is pressed, the customise page opens.
    /// </summary>
    public void OnPressedUse(GrandedItem grandedItem)
    {
        Log.Info("OnPressedUse is called with " + grandedItem.id);
        UIBox.Instance?.ChangePage(Pages.Customize);
    }

    /// <summary>Back from the items to the carousel, rebuilt for the inventory the opening left.</summary>
    public void OnPressedContinue()
    {
        if (panelMain != null) page?.ChangePanel(panelMain);
        UpdatePage();
    }
}
