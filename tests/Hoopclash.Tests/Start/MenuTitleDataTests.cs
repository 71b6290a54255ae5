using Hoopclash.Backend.Client;

namespace Hoopclash.Tests.Start;

/// <summary>
/// The menu's sign-in asks the backend for the title data, except once right after the launcher has loaded it on
/// its way to the menu: then the menu opens on its first frame with what the launcher loaded.
/// </summary>
public sealed class MenuTitleDataTests : MainSceneFixture
{
    public MenuTitleDataTests() : base("titledata") { }

    private long TitleDataCalls => (long)BackendHost.Metrics.Requests.WithLabels(BackendRoutes.TitleData, "200").Count;

    [Fact]
    public void A_menu_opened_from_the_launcher_takes_its_title_data_and_the_next_one_asks_again()
    {
        // The fixture's menu signed in and asked once itself.
        Client.Until(() => TitleDataCalls == 1, "the first menu's title data call counted");
        var rooms = Database.gameData.roomProperties.Count;
        Assert.True(rooms > 0);

        // As the launcher leaves it: loaded and handed over. The menu is ready on its first frame and asks nothing.
        Database.gameData.HandOverToMenu();
        Client.Host.Scenes.LoadSceneImmediate(GameScenes.Main);
        Client.Host.Step();
        Assert.True(Client.Menu.IsReady);
        Assert.Equal(Pages.Homepage, UIBox.Instance!.CurrentValue);
        Assert.False(Database.gameData.TakeHandedOver());

        // The next menu (after a match, a retry) asks the backend again.
        Client.Host.Scenes.LoadSceneImmediate(GameScenes.Main);
        Client.Host.Step();
        Assert.False(Client.Menu.IsReady);
        Client.Until(() => Client.Menu.IsReady && TitleDataCalls == 2, "the next menu's own title data");
        Assert.Equal(rooms, Database.gameData.roomProperties.Count);
    }
}
