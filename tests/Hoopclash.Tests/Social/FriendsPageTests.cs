/*
 * Checks how the friends page turns two sources into rows: the social network names the friends,
 * and the presence entries decide which of them get a row with its two invite buttons. The
 * constructor logs in, builds the page and steps until its ClientCommunication is initialised; a
 * test then fills both sources with Friends and calls UpdatePage. The network and the login info
 * sit in the static Database.facebookManager, so Dispose clears them to keep them out of later
 * tests.
 */
using Hoopclash.Engine;
using Hoopclash.Tests.Launcher;
using Hoopclash.Tests.Services;

namespace Hoopclash.Tests.Social;

/// <summary>
/// The friends page on a headless host: the friend list from a social network answering from a table,
/// presence from a realtime database in memory, the friend match recorded.
/// </summary>
public sealed class FriendsPageTests : ServicesHost
{
    private readonly TableSocialNetwork _social = new();
    private readonly MemoryRealtime _db = new();
    private readonly MemoryFunctions _functions = new();
    private readonly List<string> _friendMatches = new();
    private readonly Friendspage _page;

    public FriendsPageTests()
    {
        new GameObject("Localization").AddComponent<Localization>();
        Dialog.Create();
        Process.Create();
        Database.facebookManager.Network = _social;
        // The answer must be in place before LogIn asks for it. The resulting session is what lets
        // UpdatePage list friends instead of asking the user to connect.
        _social.LoginAnswer = new SocialLoginResult("", new SocialAccessToken("tok", "42", new[] { "public_profile" }));
        _social.LogIn(new[] { "public_profile" }, _ => { });
        Database.facebookManager.loginInfo = new LoginInfo { id = "42", name = "Ann" };
        var canvas = Hoopclash.Ui.ThemedCanvas("Menu", 200);
        var always = new GameObject("Always");
        _page = FriendsBuilder.Build(canvas, always);
        // The services are assigned after Build but before the first step, so the component starts
        // its work against the in-memory ones.
        var comm = _page.clientCommunication!;
        comm.database = _db;
        comm.push = new MemoryPush();
        comm.functions = _functions;
        // Runs send at once after recording, so that a click on an invite button also leaves its
        // message in _functions.
        comm.withFriend = (id, creator, send, mode) => { _friendMatches.Add($"{id}:{creator}:{mode}"); send?.Invoke(); };
        Step(3);
        // No test here calls Initialize itself. If the page had not led to it by now, every friend
        // would count as offline and the row tests would fail for a misleading reason.
        Assert.True(comm.IsInitialized);
    }

    public override void Dispose()
    {
        Database.facebookManager.Network = null;
        Database.facebookManager.loginInfo = null;
        base.Dispose();
    }

    /// <summary>
    /// Both arguments are space-separated ids. The answer keeps the order of ids, and present may
    /// name someone who is not a friend, as the "9" below does.
    /// </summary>
    private void Friends(string ids, string present)
    {
        var list = ids.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(id => (object?)new Dictionary<string, object?> { ["id"] = id, ["name"] = "Friend " + id }).ToList();
        // The answer is filed under the exact query for "me", so the page finds it only by asking
        // that same query.
        _social.Answers[Queries.Friends("me")] = TableSocialNetwork.Json(new Dictionary<string, object?> { ["data"] = list });
        foreach (var id in present.Split(' ', StringSplitOptions.RemoveEmptyEntries)) _db.Values["presence/" + id] = "token-" + id;
    }

    private string Names => string.Join(",", _page.Rows.Select(r => r.labelName!.Value));
    /// <summary>
    /// Gives "-" both when no Process exists and when it shows no message.
    /// </summary>
    private static string Shown => Process.Instance is { IsMessageShown: true } p ? p.labelMessage!.Value : "-";

    [Theory]
    [InlineData("two of five present, in list order", "1 2 3 4 5", "4 2", "Friend 2,Friend 4", false)]
    [InlineData("none present", "1 2", "", "", true)]
    [InlineData("no friends", "", "9", "", true)]
    public void The_rows_are_the_present_friends_and_otherwise_the_no_online_message(string _, string friends, string present, string rows, bool message)
    {
        Friends(friends, present);
        // Presence "4 2" is given in another order than the friends, so the rows Friend 2, Friend
        // 4 show that the friend list sets the order.
        _page.UpdatePage();
        Step();
        Assert.Equal(rows, Names);
        Assert.Equal(message ? Localization.GetText("no_online") : "-", Shown);
        // The loading sign must be gone in each case, also when no row was made.
        Assert.False(Process.Instance!.IsLoadingShown);
    }

    [Fact]
    public void Showing_the_page_twice_leaves_only_the_rows_of_the_second_refresh()
    {
        Friends("1 2", "1 2");
        _page.UpdatePage();
        Step();
        // Rows left over from the first refresh would make Names list both friends twice.
        _page.UpdatePage();
        Step();
        Assert.Equal("Friend 1,Friend 2", Names);
    }

    [Fact]
    public void The_shooting_race_button_disables_only_itself_and_invites_with_the_friends_token()
    {
        Friends("1 2", "2");
        _page.UpdatePage();
        Step();
        var row = Assert.Single(_page.Rows);
        // The click calls withFriend with the user's own id 42, creator True and mode 0. Its send
        // callback then posts the invitation to token-2, the token from the friend's presence
        // entry.
        row.btnInviteSR!.Click();
        Assert.False(row.btnInviteSR.Interactable);
        Assert.True(row.btnInviteAD!.Interactable);
        Assert.Equal(new[] { "42:True:0" }, _friendMatches);
        var (name, body) = Assert.Single(_functions.Calls);
        Assert.Equal("sendMessage", name);
        Assert.Equal(ClientCommunication.Body("token-2", "42", "Ann", "0"), body);
    }

    [Fact]
    public void Without_a_social_session_the_page_asks_to_connect()
    {
        _social.LogOut();
        _page.UpdatePage();
        // No frame is stepped after UpdatePage, so the message must appear within the call itself.
        Assert.Equal(Localization.GetText("should_log_fb"), Shown);
        Assert.Empty(_page.Rows);
    }
}
