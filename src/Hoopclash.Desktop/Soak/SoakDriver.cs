using System.Collections.Concurrent;
using Hoopclash.Engine;

namespace Hoopclash.Desktop.Soak;

/// <summary>
/// The --soak client: a signed-in game that takes its orders one line at a time on standard input
/// ("search MODE LEAGUE", "shop", "quit") and tells what happened on standard output, each line
/// starting with "SOAK ". A match is searched through the room page as a player taps a card and
/// played by the autoplay; the next order is asked for ("SOAK ready ...") only once the match's
/// claim is settled and the menu is back, so a load harness can drive many of these processes and
/// decide when they search together.
/// </summary>
public sealed class SoakDriver : Component
{
    private readonly ConcurrentQueue<string> _orders = new();
    private MenuShell? _menu;
    private IGameBackend? _backend;
    private IRelay? _relay;
    private SoakShop? _shop;
    private GameEventHandler? _onMatched, _onEnds;
    private bool _busy = true, _announced, _quitting;
    private float _settleSince = -1f;
    private string? _searchKey;

    /// <summary>Builds the driver in the main scene; its orders come from <paramref name="input"/> (standard input).</summary>
    public static SoakDriver Create(IGameBackend backend, IRelay relay, SoakShop shop, TextReader input)
    {
        var driver = new GameObject(nameof(SoakDriver)).AddComponent<SoakDriver>();
        driver._backend = backend;
        driver._relay = relay;
        driver._shop = shop;
        var reader = new Thread(() =>
        {
            // End of input is an order to quit: a harness that goes away takes its clients with it.
            while (input.ReadLine() is { } line) driver._orders.Enqueue(line.Trim());
            driver._orders.Enqueue("quit");
        }) { IsBackground = true, Name = "soak-orders" };
        reader.Start();
        return driver;
    }

    public static void Say(string line)
    {
        Console.WriteLine("SOAK " + line);
        Console.Out.Flush();
    }

    protected override void Start()
    {
        _onMatched = (_, args) => OnMatched(args as RelayPlayer);
        _onEnds = (_, args) => OnGameEnds(args as ResultArgs);
        GameEvents.Register(Game_Events.OnMatched, _onMatched);
        GameEvents.Register(Game_Events.OnGameEnds, _onEnds);
        MatchMaker.SearchRefused += OnSearchRefused;
        MatchMaker.SearchFailed += OnSearchFailed;
    }

    protected override void OnDestroy()
    {
        if (_onMatched != null) GameEvents.Unregister(Game_Events.OnMatched, _onMatched);
        if (_onEnds != null) GameEvents.Unregister(Game_Events.OnGameEnds, _onEnds);
        MatchMaker.SearchRefused -= OnSearchRefused;
        MatchMaker.SearchFailed -= OnSearchFailed;
    }

    protected override void Update()
    {
        _menu ??= GameObject.FindObjectOfType<MenuShell>();
        if (_menu == null || !_menu.IsReady || Database.User == null) return;
        if (_settleSince >= 0f && !Settling()) _settleSince = -1f;
        if (_busy && _settleSince < 0f && _searchKey == null && !(_shop?.Running ?? false)) _busy = false;
        if (_busy || _quitting) return;
        if (!_announced)
        {
            _announced = true;
            Say($"ready {Database.User.PlayerId} {Database.Balance(Database.currencyGold)} {Database.Balance(Database.currencyDiamond)}");
        }
        if (_orders.TryDequeue(out var order)) Obey(order);
    }

    // The match's claim and statistics calls are answered and the claim settled (or given up), as before a quit.
    // A second's grace first, so the calls the match's end starts are counted and the menu is back.
    private bool Settling()
    {
        var waited = Time.realtimeSinceStartup - _settleSince;
        return waited < 1f || ((_backend is { PendingCalls: > 0 } || MatchEconomy.Unsettled > 0) && waited < GameScenes.QuitWaitSeconds);
    }

    private void Obey(string order)
    {
        var words = order.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0) return;
        _announced = false;
        _busy = true;
        switch (words[0])
        {
            case "search" when words.Length == 3 && GameLaunch.TryParseMode(words[1], out var mode) && GameLaunch.IsLeague(words[2]):
                Search(mode, words[2]);
                break;
            case "shop":
                _shop!.Run(() => Say("shopped"));
                break;
            case "quit":
                _quitting = true;
                Say("bye");
                Host.Quit();
                break;
            default:
                Say("error order unknown:" + words[0]);
                break;
        }
    }

    private void Search(int mode, string league)
    {
        var key = GameData.CombineKey(mode, league);
        if (Database.gameData.roomProperties.TryGetValue(key, out var room) && Database.Balance(Database.currencyGold) < room.cost)
        {
            Say($"error search no-gold:{key}");
            return;
        }
        if (!_menu!.Choose(mode, league))
        {
            Say($"error search not-started:{key}");
            return;
        }
        _searchKey = key;
        Say("searching " + key);
    }

    private void OnMatched(RelayPlayer? opponent)
    {
        if (_searchKey == null || opponent == null) return;
        var room = _relay?.CurrentRoom?.Name ?? "-";
        Say(opponent.IsBot ? $"matched computer - {room}" : $"matched human {opponent.UserId} {room}");
    }

    private void OnGameEnds(ResultArgs? args)
    {
        if (_searchKey == null || args == null) return;
        if (ConnectionWatch.LostDuringMatch) Say("error match relay-lost:" + _searchKey);
        else Say($"result {args.result} {_searchKey}");
        _searchKey = null;
        _settleSince = Time.realtimeSinceStartup;
    }

    private void OnSearchRefused(RelayErrorCode code, string message)
    {
        if (_searchKey == null) return;
        Say($"error search refused-{code}:{_searchKey}");
        _searchKey = null;
    }

    private void OnSearchFailed(DisconnectCause cause)
    {
        if (_searchKey == null) return;
        Say($"error search relay-{cause}:{_searchKey}");
        _searchKey = null;
    }
}
