using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The desktop start screen until the full menus exist: signs in, loads the room catalogue, lets
/// the player pick a mode and a league, and waits for the opponent while the matchmaker works.
/// </summary>
public sealed class StartMenu : Component
{
    public const string keyRoomMode = "RoomMode";
    /// <summary>Text opacity of a room the player cannot afford.</summary>
    public const float RoomClosedAlpha = 0.4f;

    private Text? _title, _player, _status, _result;
    private GameObject? _rooms, _searching, _retry;
    private Text? _searchingText;
    private Text? _language;
    private readonly List<(string league, Text label, Text cost, Image back)> _rows = new();
    private Image? _srTab, _adTab;
    private int _mode;
    private bool _ready;
    private float _searchStarted;
    private int _searchTick = -1;
    private GameEventHandler? _onGameEnds, _onMatched;
    // The status line as a key (and a language-free detail), so a language switch re-renders it.
    private string? _statusKey, _statusDetail;
    private IRelay? _watchedRelay;

    /// <summary>The relay a search goes through; a lost connection ends the search with an error.</summary>
    public IRelay? relay;

    /// <summary>Where this run's server is ("host:port"), named in the sign-in error; null for the built-in one.</summary>
    public string? serverAddress;

    /// <summary>Mode and league to start at once after sign-in (the --quick start).</summary>
    public (int mode, string league)? quickStart;

    /// <summary>The canvas of this screen (its object is the match flow's "menu" view).</summary>
    public static StartMenu Build()
    {
        var root = UiKit.Canvas("Menu", 200);
        var menu = root.AddComponent<StartMenu>();
        menu.Layout(root);
        return menu;
    }

    private void Layout(GameObject root)
    {
        UiKit.Box(root, "Backdrop", new Color(0.05f, 0.06f, 0.11f, 1f)).GetComponent<UIRect>()!.Stretch();
        var stripe = UiKit.Box(root, "Stripe", UiKit.Accent.WithAlpha(0.9f));
        stripe.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(1080, 12));

        // Narrow enough to stay clear of the language button in the corner.
        _title = UiKit.Label(root, "Title", "HOOPCLASH", 104, Color.White, bold: true);
        _title.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 52), new Vector2(760, 130));
        // Name and level, then the balances: two short lines that stay above the stripe.
        _player = UiKit.Label(root, "Player", "", 38, UiKit.Muted);
        _player.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 188), new Vector2(1000, 104));

        // Language: shows the language a press switches to.
        var lang = UiKit.Button(root, "Language", UiKit.Panel, () => Localization.Switch(), 30);
        lang.GetComponent<UIRect>()!.Place(new Vector2(1, 0), new Vector2(-30, 30), new Vector2(150, 80));
        _language = UiKit.Label(lang.GameObject, "Text", "", 40, Color.White, bold: true);
        _language.GetComponent<UIRect>()!.Stretch();

        // Mode tabs
        _srTab = UiKit.Button(root, "TabShootingRace", UiKit.AccentDim, () => SelectMode(0)).GetComponent<Image>();
        _srTab!.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0), new Vector2(-255, 380), new Vector2(490, 130));
        UiKit.LocalLabel(_srTab.GameObject, "Text", "shoot_race", 48, Color.White, bold: true).GetComponent<UIRect>()!.Stretch();
        _adTab = UiKit.Button(root, "TabAttackDefend", UiKit.AccentDim, () => SelectMode(1)).GetComponent<Image>();
        _adTab!.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0), new Vector2(255, 380), new Vector2(490, 130));
        UiKit.LocalLabel(_adTab.GameObject, "Text", "att_def", 48, Color.White, bold: true).GetComponent<UIRect>()!.Stretch();

        var heading = UiKit.LocalLabel(root, "ChooseRoom", "choose_room", 54, Color.White, bold: true);
        heading.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 530), new Vector2(1000, 80));

        _rooms = UiKit.Rect(root, "Rooms").Place(new Vector2(0.5f, 0), new Vector2(0, 620), new Vector2(980, 5 * 190)).GameObject;
        for (int i = 0; i < GameData.Leagues.Length; i++)
        {
            var league = GameData.Leagues[i];
            var b = UiKit.Button(_rooms, "Room_" + league, UiKit.Panel, () => OnLeague(league), 36);
            b.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0), new Vector2(0, i * 190), new Vector2(980, 170));
            var name = UiKit.LocalLabel(b.GameObject, "League", league, 56, Color.White, bold: true, TextAlign.MiddleLeft);
            name.GetComponent<UIRect>()!.Stretch(50, 0, 480, 0);
            var cost = UiKit.Label(b.GameObject, "Cost", "", 40, UiKit.Muted, align: TextAlign.MiddleRight);
            cost.GetComponent<UIRect>()!.Stretch(420, 0, 50, 0);
            _rows.Add((league, name, cost, b.GetComponent<Image>()!));
        }

        _status = UiKit.Label(root, "Status", "", 42, UiKit.Muted);
        // Below the last room row (which ends at 1550) and above the result line.
        _status.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -220), new Vector2(1000, 140));
        _result = UiKit.Label(root, "LastResult", "", 64, UiKit.Accent, bold: true);
        _result.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(1000, 110));

        var retry = UiKit.Button(root, "Retry", UiKit.Accent, SignIn);
        retry.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(420, 120));
        UiKit.LocalLabel(retry.GameObject, "Text", "play", 48, Color.White, bold: true).GetComponent<UIRect>()!.Stretch();
        _retry = retry.GameObject;
        _retry.SetActive(false);

        // Waiting for an opponent: a dimmed overlay with the search text and a way back.
        _searching = UiKit.Box(root, "Searching", new Color(0, 0, 0, 0.82f), raycast: true).GameObject;
        _searching.GetComponent<UIRect>()!.Stretch();
        _searchingText = UiKit.Label(_searching, "Text", "", 60, Color.White, bold: true);
        _searchingText.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(1000, 240));
        var back = UiKit.Button(_searching, "Back", UiKit.AccentDim, CancelSearch);
        back.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 160), new Vector2(420, 120));
        UiKit.LocalLabel(back.GameObject, "Text", "back", 48, Color.White, bold: true).GetComponent<UIRect>()!.Stretch();
        _searching.SetActive(false);
    }

    protected override void Start()
    {
        _mode = Math.Clamp(PlayerPrefs.GetInt(keyRoomMode, 0), 0, 1);
        _onGameEnds = (_, args) => OnGameEnds(args as ResultArgs);
        _onMatched = (_, _) => { WatchRelay(false); _searching?.SetActive(false); };
        GameEvents.Register(Game_Events.OnGameEnds, _onGameEnds);
        GameEvents.Register(Game_Events.OnMatched, _onMatched);
        MatchMaker.SearchRefused += OnSearchRefused;
        Database.OnCurrenciesUpdated += Refresh;
        Localization.LanguageChanged += OnLanguage;
        SelectMode(_mode);
        SignIn();
    }

    protected override void OnDestroy()
    {
        if (_onGameEnds != null) GameEvents.Unregister(Game_Events.OnGameEnds, _onGameEnds);
        if (_onMatched != null) GameEvents.Unregister(Game_Events.OnMatched, _onMatched);
        MatchMaker.SearchRefused -= OnSearchRefused;
        Database.OnCurrenciesUpdated -= Refresh;
        Localization.LanguageChanged -= OnLanguage;
        WatchRelay(false);
    }

    private void OnLanguage(SystemLanguage _) => Refresh();

    protected override void Update()
    {
        if (_searching is { ActiveSelf: true } && _searchingText != null)
        {
            // The text changes twice a second; build it only then, not every frame.
            var tick = (int)((Time.time - _searchStarted) * 2);
            if (tick == _searchTick) return;
            _searchTick = tick;
            var dots = new string('.', 1 + (int)(Time.time * 2) % 3);
            _searchingText.Value = Localization.GetText("searching") + dots + "\n" + tick / 2 + " " + Localization.GetText("second");
        }
    }

    // ---- sign-in and catalogue --------------------------------------------------------------

    private void SignIn()
    {
        _retry?.SetActive(false);
        _ready = false;
        SetStatus("loading", "...");
        Database.authentication.RunForDesktop((ok, _) =>
        {
            if (!ok)
            {
                SetStatus("error", serverAddress == null ? null : "\n" + serverAddress);
                _retry?.SetActive(true);
                return;
            }
            Database.gameData.Run(loaded =>
            {
                if (!loaded)
                {
                    Log.Error(nameof(StartMenu) + " title data could not be fetched.");
                    SetStatus("error", serverAddress == null ? null : "\n" + serverAddress);
                    _retry?.SetActive(true);
                    return;
                }
                _ready = true;
                SetStatus(null);
                Refresh();
                if (quickStart is { } q)
                {
                    quickStart = null;
                    SelectMode(q.mode);
                    OnLeague(q.league);
                }
            });
        });
    }

    // ---- choosing ---------------------------------------------------------------------------

    private void SelectMode(int mode)
    {
        _mode = mode;
        PlayerPrefs.SetInt(keyRoomMode, mode);
        if (_srTab != null) _srTab.Color = mode == 0 ? UiKit.Accent : UiKit.AccentDim;
        if (_adTab != null) _adTab.Color = mode == 1 ? UiKit.Accent : UiKit.AccentDim;
        Refresh();
    }

    private void Refresh()
    {
        if (_language != null) _language.Value = Localization.CurrentLanguage == SystemLanguage.Turkish ? "EN" : "TR";
        if (_player != null)
        {
            _player.Value = Database.User == null ? "" :
                $"{Database.DisplayName}   {Localization.GetText("level")} {Database.GetLevel + 1}\n" +
                $"{Database.Balance(Database.currencyGold)} {Localization.GetText("gold")}   {Database.Balance(Database.currencyDiamond)} {Localization.GetText("diamonds")}";
        }
        ShowStatus();
        foreach (var (league, label, cost, back) in _rows)
        {
            var room = Room(league);
            cost.Value = room == null ? "" :
                $"{Localization.GetText("entry_fee")} {room.cost}   {Localization.GetText("prize")} {room.cost * 2}\n" +
                (room.mode == 0 ? $"{room.rule} {Localization.GetText("second")}" : $"{Localization.GetText("score")} {room.rule}");
            // A room the balance does not cover is greyed out, text and all, so it reads as closed.
            var open = room != null && Database.Balance(Database.currencyGold) >= room.cost;
            back.Color = open ? UiKit.Panel : UiKit.Panel.WithAlpha(0.45f);
            label.Color = open ? Color.White : Color.White.WithAlpha(RoomClosedAlpha);
            cost.Color = open ? UiKit.Muted : UiKit.Muted.WithAlpha(RoomClosedAlpha);
        }
    }

    private RoomProperties? Room(string league) =>
        Database.gameData.roomProperties.TryGetValue(GameData.CombineKey(_mode, league), out var r) ? r : null;

    private void OnLeague(string league)
    {
        if (!_ready) return;
        var room = Room(league);
        if (room == null) { SetStatus("error"); return; }
        if (Database.Balance(Database.currencyGold) < room.cost)
        {
            SetStatus("need_money_room");
            return;
        }
        var mm = MatchMaker.Instance;
        if (mm == null) { Log.Error(nameof(StartMenu) + " no matchmaker in the scene"); return; }
        SetStatus(null);
        if (_result != null) _result.Value = "";
        _searchStarted = Time.time;
        _searchTick = -1;
        _searching?.SetActive(true);
        WatchRelay(true);
        mm.Run(room);
    }

    private void CancelSearch()
    {
        WatchRelay(false);
        MatchMaker.Instance?.Cancel();
        _searching?.SetActive(false);
    }

    // While the overlay waits, a relay that cannot be reached or goes away ends the wait with an
    // error instead of counting seconds for ever; the player's own Back is not an error.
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
        if (cause == DisconnectCause.ClientCall || _searching is not { ActiveSelf: true }) return;
        Log.Warning(nameof(StartMenu) + " the search stopped, relay connection lost: " + cause);
        WatchRelay(false);
        MatchMaker.Instance?.Cancel();
        _searching.SetActive(false);
        SetStatus("error", serverAddress == null ? null : "\n" + serverAddress);
    }

    /// <summary>The relay would not make or take a room: the search ends with a message, and the rooms are back.</summary>
    private void OnSearchRefused(RelayErrorCode code, string message)
    {
        WatchRelay(false);
        _searching?.SetActive(false);
        SetStatus(code is RelayErrorCode.GameFull or RelayErrorCode.LimitReached ? "room_refused_full" : "room_refused");
    }

    private void OnGameEnds(ResultArgs? args)
    {
        WatchRelay(false);
        _searching?.SetActive(false);
        GameObject.SetActive(true);
        if (args != null && _result != null)
            _result.Value = Localization.GetText(args.result switch { Result.Win => "you_win", Result.Lose => "you_lose", _ => "draw" });
        if (Database.HasBackend && Database.User != null) Database.UpdateCurrencies();
        Refresh();
    }

    /// <summary>Shows the text of <paramref name="key"/> (null: nothing) followed by <paramref name="detail"/>.</summary>
    private void SetStatus(string? key, string? detail = null)
    {
        _statusKey = key;
        _statusDetail = detail;
        ShowStatus();
    }

    private void ShowStatus()
    {
        if (_status != null) _status.Value = _statusKey == null ? "" : Localization.GetText(_statusKey) + _statusDetail;
    }

    /// <summary>For tests and scripted clients: whether sign-in and the catalogue are done.</summary>
    public bool IsReady => _ready;

    /// <summary>Starts a search as a press on a league row does.</summary>
    public void Choose(int mode, string league)
    {
        SelectMode(mode);
        OnLeague(league);
    }

}
