using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The menu's root: signs in and loads the room catalogue, then shows the pages; answers Escape and
/// the window's close button (back one page, pause the match, or offer to quit from the home page);
/// ends a search the relay refused or lost; and starts the quick match or start-up page a launch asks for.
/// </summary>
public sealed class MenuShell : Component
{
    public UIBox? box;
    public UIManager? manager;
    public SignInPanel? signIn;
    public Roomspage? rooms;
    public Versuspage? versus;
    public GameObject? header;

    /// <summary>The relay a search goes through; a lost connection ends the search with a message.</summary>
    public IRelay? relay;
    /// <summary>Where this run's server is ("host:port"), named in the sign-in error; null for the built-in one.</summary>
    public string? serverAddress;
    /// <summary>Mode and league to start at once after sign-in (the --quick start).</summary>
    public (int mode, string league)? quickStart;
    /// <summary>The page to open after sign-in (the --page start).</summary>
    public Pages? startPage;

    private bool _ready;
    private string? _statusKey, _statusDetail;
    private IRelay? _watchedRelay;
    private GameEventHandler? _onGameEnds;

    /// <summary>Whether sign-in and the catalogue are done.</summary>
    public bool IsReady => _ready;

    protected override void Start()
    {
        MatchMaker.SearchRefused += OnSearchRefused;
        MatchMaker.SearchFailed += OnSearchFailed;
        MatchMaker.FriendMatched += OnFriendMatched;
        MatchMaker.FriendMissed += OnFriendMissed;
        Localization.LanguageChanged += OnLanguage;
        _onGameEnds = (_, _) => { WatchRelay(false); if (Database.HasBackend && Database.User != null) Database.UpdateCurrencies(); };
        GameEvents.Register(Game_Events.OnGameEnds, _onGameEnds);
        if (box != null) box.PageChanged += OnPageChanged;
        signIn?.btnRetry?.OnClick.AddListener(SignIn);
        if (Host.GetSystem<InputSystem>() != null) Host.CloseRequestHandler = OnCloseRequest;
        SignIn();
    }

    protected override void OnDestroy()
    {
        MatchMaker.SearchRefused -= OnSearchRefused;
        MatchMaker.SearchFailed -= OnSearchFailed;
        MatchMaker.FriendMatched -= OnFriendMatched;
        MatchMaker.FriendMissed -= OnFriendMissed;
        Localization.LanguageChanged -= OnLanguage;
        if (_onGameEnds != null) GameEvents.Unregister(Game_Events.OnGameEnds, _onGameEnds);
        if (box != null) box.PageChanged -= OnPageChanged;
        if (Host.CloseRequestHandler == OnCloseRequest) Host.CloseRequestHandler = null;
        WatchRelay(false);
    }

    private void OnLanguage(SystemLanguage _) => ShowStatus();

    // The header stands over every menu page but the versus page, which shows both players itself.
    private void OnPageChanged(Page page)
    {
        header?.SetActive(box?.CurrentValue != Pages.Versus);
        if (box?.CurrentValue is { } shown) header?.GetComponent<Headerpanel>()?.OnPageShown(shown);
        if (box?.CurrentValue == Pages.Versus) WatchRelay(true);
    }

    // ---- sign-in ------------------------------------------------------------------------------

    private void SignIn()
    {
        signIn?.btnRetry?.GameObject.SetActive(false);
        signIn?.spinner?.GameObject.SetActive(true);
        _ready = false;
        manager?.Show<SignInPanel>();
        // The pages wait behind the sign-in: nothing of them shows or takes a press before it is done.
        manager?.Hide<MenuPagesView>();
        SetStatus("loading", "...");
        Database.authentication.RunForDesktop((ok, _) =>
        {
            if (!ok) { Failed(); return; }
            // The choices travel with this player from now on, ahead of any room and any avatar.
            CosmeticRelay.PublishStoredChoices();
            void Loaded(bool loaded)
            {
                if (!loaded)
                {
                    Log.Error(nameof(MenuShell) + " title data could not be fetched.");
                    Failed();
                    return;
                }
                _ready = true;
                SetStatus(null);
                manager?.Show<MenuPagesView>();
                Database.UpdateCurrencies();
                Opened();
            }
            // Coming straight from the launcher, which loaded it a moment ago, the menu opens on its first frame.
            if (Database.gameData.TakeHandedOver()) Loaded(true);
            else Database.gameData.Run(Loaded);
        });
    }

    private void Failed()
    {
        SetStatus("error", serverAddress == null ? null : "\n" + serverAddress);
        signIn?.spinner?.GameObject.SetActive(false);
        signIn?.btnRetry?.GameObject.SetActive(true);
    }

    private void Opened()
    {
        box?.ResetTo(Pages.Homepage);
        header?.SetActive(true);
        if (quickStart is { } q)
        {
            quickStart = null;
            StartQuick(q.mode, q.league);
            return;
        }
        if (startPage is { } p && p != Pages.Homepage)
        {
            if (p == Pages.Versus) box?.ChangePage(Pages.Rooms);
            box?.ChangePage(p);
        }
    }

    private void SetStatus(string? key, string? detail = null)
    {
        _statusKey = key;
        _statusDetail = detail;
        ShowStatus();
    }

    private void ShowStatus()
    {
        if (signIn?.labelStatus != null)
            signIn.labelStatus.Value = _statusKey == null ? "" : Localization.GetText(_statusKey) + _statusDetail;
    }

    /// <summary>The sign-in panel's status line (tests, scripted clients).</summary>
    public string Status => signIn?.labelStatus?.Value ?? "";

    // ---- matches ------------------------------------------------------------------------------

    /// <summary>
    /// A quick start that could not begin its search (the room is not in the catalogue, or its stake is more gold than
    /// the player has), with the reason in words. A scripted run has nobody to answer the gold message: it ends on this.
    /// </summary>
    public event Action<string>? QuickStartRefused;

    /// <summary>Starts a quick start's search, or says why it cannot (<see cref="QuickStartRefused"/>).</summary>
    public bool StartQuick(int mode, string league)
    {
        if (Choose(mode, league)) return true;
        var key = GameData.CombineKey(mode, league);
        var reason = !Database.gameData.roomProperties.TryGetValue(key, out var room)
            ? $"the room {key} is not in the catalogue"
            : Database.Balance(Database.currencyGold) < room.cost
                ? $"the room {key} takes a stake of {room.cost} gold and the player has {Database.Balance(Database.currencyGold)}"
                : $"the search for the room {key} could not begin";
        Log.Warning("MenuShell.cs the quick start did not begin: " + reason);
        QuickStartRefused?.Invoke(reason);
        return false;
    }

    /// <summary>Starts a search as a player does: the mode on the home page, then a tap on the league's card.</summary>
    public bool Choose(int mode, string league)
    {
        if (!_ready || box == null || rooms == null) return false;
        PlayerPrefs.SetInt(Homepage.keyRoomMode, mode);
        box.ResetTo(Pages.Homepage);
        box.ChangePage(Pages.Rooms);
        rooms.UpdatePage();
        if (!Database.gameData.roomProperties.TryGetValue(GameData.CombineKey(mode, league), out var room)) return false;
        return rooms.Enter(room);
    }

    private void OnFriendMatched()
    {
        if (box != null && box.CurrentValue != Pages.Versus) box.ChangePage(Pages.Versus);
    }

    // The inviter's wait ends with a word instead of searching on after the room was given up.
    private void OnFriendMissed()
    {
        WatchRelay(false);
        MatchMaker.Instance?.Cancel();
        if (box?.CurrentValue != Pages.Versus) return;
        box.ResetTo(Pages.Homepage);
        Dialog.Message(Localization.GetText("friend_missed"), "ok", null);
    }

    // While the versus page waits, a relay that cannot be reached or goes away ends the wait with a message.
    private void WatchRelay(bool on)
    {
        if (_watchedRelay != null) _watchedRelay.Disconnected -= OnRelayLost;
        _watchedRelay = null;
        if (!on || relay == null) return;
        _watchedRelay = relay;
        _watchedRelay.Disconnected += OnRelayLost;
    }

    private void OnRelayLost(DisconnectCause cause)
    {
        if (cause == DisconnectCause.ClientCall || versus == null || versus.State != VersusState.Searching || box?.CurrentValue != Pages.Versus) return;
        if (MatchMaker.Instance is { HandlesConnectionLoss: true }) return; // it connects again, or says it failed
        Log.Warning(nameof(MenuShell) + " the search stopped, relay connection lost: " + cause);
        MatchMaker.Instance?.Cancel();
        OnSearchFailed(cause);
    }

    private void OnSearchFailed(DisconnectCause cause)
    {
        WatchRelay(false);
        SearchEnded(Localization.GetText("error") + (serverAddress == null ? "" : "\n" + serverAddress));
    }

    private void OnSearchRefused(RelayErrorCode code, string message)
    {
        WatchRelay(false);
        SearchEnded(Localization.GetText(code is RelayErrorCode.GameFull or RelayErrorCode.LimitReached ? "room_refused_full" : "room_refused"));
    }

    private void SearchEnded(string text)
    {
        if (box?.CurrentValue == Pages.Versus)
        {
            box.ResetTo(Pages.Homepage);
            box.ChangePage(Pages.Rooms);
        }
        Dialog.Message(text, "ok", null);
    }

    // ---- Escape and closing -------------------------------------------------------------------

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Back();
    }

    /// <summary>
    /// One step back: a dialog closes; in a match the pause menu opens or closes; the versus page
    /// leaves its search (or continues after a result); other pages go back; the home page offers to quit.
    /// </summary>
    public void Back()
    {
        if (Dialog.Dismiss()) return;
        var hud = GameObject.FindObjectOfType<MatchHud>(true);
        if (hud != null && hud.gameplay is { ActiveInHierarchy: true })
        {
            if (GameManager.Instance is { ResultDeclared: true }) return;
            hud.inGameMenu.SetActive(!hud.inGameMenu.ActiveSelf);
            return;
        }
        if (!_ready) { OfferQuit(); return; }
        if (box == null) return;
        switch (box.CurrentValue)
        {
            case Pages.Homepage: OfferQuit(); break;
            case Pages.Versus:
                if (versus == null) break;
                if (versus.State == VersusState.Shown) versus.OnPressedContinue();
                else if (versus.State == VersusState.Searching) versus.OnPressedExit();
                break;
            default:
                if (box.previousPages.Count > 0) box.PreviousPage();
                else box.ResetTo(Pages.Homepage);
                break;
        }
    }

    private void OfferQuit() => Dialog.Show(Localization.GetText("quit_confirm"), () => Host.Quit(), null);

    // The close button asks first; a second press while asking closes.
    private bool OnCloseRequest()
    {
        if (Dialog.Instance is { IsShown: true }) return true;
        OfferQuit();
        return false;
    }
}
