using System.Globalization;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The header of the menu pages: both balances, counting to each new value the backend answers
/// with, and the buttons to the options, the shop's two tabs, the friends and the leaderboard.
/// </summary>
public sealed class Headerpanel : Component
{
    public Panel? panelHeader;
    public Button? btnOptions, btnTickets, btnPoints, btnFriends, btnLeaderboard;
    public Text? labelTickets, labelPoints;
    public float animationDuration = 0.5f;
    private TweenHandle _tickets, _points;

    protected override void Start()
    {
        if (panelHeader != null)
        {
            btnFriends = Find("btn_friends");
            btnLeaderboard = Find("btn_leaderboard");
            btnTickets = Find("btn_tickets");
            btnPoints = Find("btn_points");
            btnOptions = Find("btn_options");
            labelTickets = panelHeader.Find("label_tickets")?.Get<Text>();
            labelPoints = panelHeader.Find("label_points")?.Get<Text>();
        }
        btnOptions?.OnClick.AddListener(OnPressedOptions);
        btnTickets?.OnClick.AddListener(OnPressedGoldShop);
        btnPoints?.OnClick.AddListener(OnPressedDiamondShop);
        btnFriends?.OnClick.AddListener(OnPressedFriends);
        btnLeaderboard?.OnClick.AddListener(OnPressedLeaderboard);
        if (labelTickets != null) labelTickets.Value = "0";
        if (labelPoints != null) labelPoints.Value = "0";
        Database.OnCurrenciesUpdated += UpdateCurrencies;
        ShowEntries();
        if (Database.User != null) UpdateCurrencies();
    }

    protected override void OnDestroy() => Database.OnCurrenciesUpdated -= UpdateCurrencies;

    private Button? Find(string id) => panelHeader!.Find(id)?.Get<Button>();

    /// <summary>
    /// The shop, friends and leaderboard buttons lead to their pages only once those are built: until
    /// then the friends and leaderboard buttons are hidden and the balances are plain displays.
    /// Friends also needs friend matches switched on in the title data.
    /// </summary>
    public void ShowEntries()
    {
        var shop = PageCatalog.IsBuilt(Pages.Shop);
        foreach (var b in new[] { btnTickets, btnPoints })
        {
            if (b == null) continue;
            b.Interactable = shop;
            b.DisabledColor = Color.White;
            b.Transform.FindDeep("Add")?.GameObject.SetActive(shop);
        }
        btnFriends?.GameObject.SetActive(onHome && PageCatalog.IsBuilt(Pages.Friends) && Database.gameData.customData is { friend_mm: true });
        btnLeaderboard?.GameObject.SetActive(onHome && PageCatalog.IsBuilt(Pages.Leaderboard));
    }

    private bool onHome = true;

    /// <summary>
    /// The friends and leaderboard buttons stand under the header where other pages have their back
    /// button and title: they show on the home page only.
    /// </summary>
    public void OnPageShown(Pages page)
    {
        onHome = page == Pages.Homepage;
        ShowEntries();
    }

    public void UpdateCurrencies()
    {
        ShowEntries();
        if (labelTickets != null) _tickets = CountTo(_tickets, labelTickets, Database.Balance(Database.currencyDiamond));
        if (labelPoints != null) _points = CountTo(_points, labelPoints, Database.Balance(Database.currencyGold));
    }

    private TweenHandle CountTo(TweenHandle running, Text label, int to)
    {
        if (running.IsActive) running.Cancel();
        var from = int.TryParse(label.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var shown) ? shown : 0;
        if (from == to) { LTUpdate(label, to); return default; }
        return Tween.Value(GameObject, from, to, animationDuration, v => LTUpdate(label, v)).OnComplete(() => LTUpdate(label, to));
    }

    public static void LTUpdate(Text label, float value) => label.Value = ((int)value).ToString(CultureInfo.InvariantCulture);

    public void OnPressedOptions() => UIBox.Instance?.ChangePage(Pages.Options);
    /// <summary>The diamond balance's button: the shop on its tickets (diamond packs) tab.</summary>
    public void OnPressedGoldShop() => Shoppage.Open(ShopTab.Diamonds);
    /// <summary>The gold balance's button: the shop on its points (gold packs) tab.</summary>
    public void OnPressedDiamondShop() => Shoppage.Open(ShopTab.Gold);
    public void OnPressedFriends() => UIBox.Instance?.ChangePage(Pages.Friends);
    public void OnPressedLeaderboard() => UIBox.Instance?.ChangePage(Pages.Leaderboard);
}
