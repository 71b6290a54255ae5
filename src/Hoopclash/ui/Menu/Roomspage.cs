using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The room page: one card per league of the chosen mode in a strip that moves one card per swipe.
/// A tap on a card starts the search for that room when the gold covers its fee.
/// </summary>
public sealed class Roomspage : Component
{
    /// <summary>Canvas units the pointer must travel between press and release for a swipe (less is a tap).</summary>
    public const float SwipeDistance = 24f;

    public Page? page;
    public FixedScrollRect? scrollRect;
    public Panel? panelRooms;
    public readonly Dictionary<string, EC<Room>> pairRooms = new();
    public Dictionary<string, RoomProperties> pairRoomProps = new();
    public int roomMode = -1;
    public Text? labelTitle;
    /// <summary>The relay whose per-room player figures the cards show.</summary>
    public IRelay? relay;
    private IRelay? _watched;

    public string GetMode => roomMode != 0 ? GameData.attackDefender : GameData.shootingRace;

    protected override void Awake()
    {
        panelRooms = page?.GetPanel("panel_rooms");
        labelTitle = page?.GetPanel("panel_title")?.exposeElements.FirstOrDefault()?.Get<Text>();
        if (panelRooms == null) return;
        foreach (var e in panelRooms.exposeElements)
        {
            if (e.id == "fixed_rect") scrollRect = e.Get<FixedScrollRect>();
            else if (Array.IndexOf(GameData.Leagues, e.id) >= 0) pairRooms[e.id] = new EC<Room>(e);
        }
    }

    protected override void OnEnable()
    {
        _watched = relay;
        if (_watched == null) return;
        _watched.PlayersByRoomKeyChanged += ShowOnline;
        _watched.ConnectedToMaster += WatchLobby;
        WatchLobby();
        ShowOnline();
    }

    protected override void OnDisable()
    {
        if (_watched != null)
        {
            _watched.PlayersByRoomKeyChanged -= ShowOnline;
            _watched.ConnectedToMaster -= WatchLobby;
        }
        _watched = null;
    }

    /// <summary>The figures come to lobby members only: while the page is open this client waits in the lobby.</summary>
    private void WatchLobby()
    {
        if (!Database.HasBackend || Database.Backend.IsClientLoggedIn) MatchMaker.Instance?.WatchLobby();
    }

    public void UpdatePage()
    {
        scrollRect?.ToZero();
        roomMode = PlayerPrefs.GetInt(Homepage.keyRoomMode, 0);
        if (labelTitle != null) labelTitle.Value = roomMode != 0 ? "Attacker-Defender" : "Shooting Race";
        pairRoomProps = Database.gameData.roomProperties;
        if (pairRoomProps == null || pairRoomProps.Count == 0) return;
        foreach (var props in pairRoomProps.Values)
        {
            if (props.mode != roomMode) continue;
            if (!pairRooms.TryGetValue(props.league, out var slot)) continue;
            InitiateRoom(slot, props);
        }
        ShowOnline();
    }

    public void InitiateRoom(EC<Room> ecRoom, RoomProperties roomProperties)
    {
        var button = ecRoom.exposeElement.extraComponents.FirstOrDefault()?.component?.GameObject.GetComponent<Button>();
        button?.OnClick.RemoveAllListeners();
        ecRoom.value?.Set(roomProperties);
        var trigger = button?.GameObject.GetComponent<EventTrigger>() ?? button?.GameObject.AddComponent<EventTrigger>();
        if (trigger == null) return;
        trigger.PointerUp.RemoveAllListeners();
        trigger.PointerUp.AddListener(data => OnPointerUp(data, roomProperties));
    }

    /// <summary>A release on a card: a swipe moves the strip one card, a tap enters the room.</summary>
    public void OnPointerUp(PointerEventData eventData, RoomProperties roomProperties)
    {
        var moved = eventData.Position - eventData.PressPosition;
        if (IsSwipe(moved))
        {
            scrollRect?.Scroll(-Math.Sign(moved.X));
            return;
        }
        // A release away from the card it was pressed on is no tap.
        if (eventData.PointerCurrentRaycast != null && eventData.PointerPress != null
            && !IsUnder(eventData.PointerCurrentRaycast, eventData.PointerPress)) return;
        Enter(roomProperties);
    }

    public static bool IsSwipe(Vector2 moved) => MathF.Abs(moved.X) >= SwipeDistance;

    private static bool IsUnder(GameObject hit, GameObject pressed)
    {
        for (var t = hit.Transform; t != null; t = t.Parent) if (t.GameObject == pressed) return true;
        return false;
    }

    /// <summary>
    /// The gold check, then the versus page and the search. Short of gold, the "need_money_room"
    /// message: its button opens the shop once the shop is built, and only closes the message until then.
    /// </summary>
    public bool Enter(RoomProperties roomProperties)
    {
        if (Database.Balance(Database.currencyGold) < roomProperties.cost)
        {
            var shop = PageCatalog.IsBuilt(Pages.Shop);
            Dialog.Message(Localization.GetText("need_money_room"), shop ? "shop" : "ok",
                shop ? () => Shoppage.Open(ShopTab.Gold) : null);
            return false;
        }
        var mm = MatchMaker.Instance;
        if (mm == null) { Log.Error("Roomspage.cs no matchmaker in the scene"); return false; }
        UIBox.Instance?.ChangePage(Pages.Versus);
        mm.Run(roomProperties);
        return true;
    }

    /// <summary>Moves the strip one card (the arrows beside it).</summary>
    public void Step(int direction) => scrollRect?.Scroll(direction);

    private void ShowOnline()
    {
        var figures = relay?.PlayersByRoomKey;
        foreach (var (league, slot) in pairRooms)
        {
            int? n = figures != null && figures.TryGetValue(GameData.CombineKey(roomMode < 0 ? 0 : roomMode, league), out var c) ? c : null;
            slot.value?.ShowOnline(n);
        }
    }
}
