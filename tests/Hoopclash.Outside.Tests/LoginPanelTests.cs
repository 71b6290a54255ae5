/*
 * Plays a user at the login panel: finds its objects by name, fills fields, clicks buttons and
 * steps the engine host until the network's answer shows. The first test takes one login through
 * each possible ending and checks the single result reported to the game. The second logs in from
 * scripted credentials and uses the panel only for its friend requests page. Answers arrive while
 * the host is stepped, so anything that depends on the network is waited for with Until and not
 * checked straight after a click.
 */
using Hoopclash.Engine;
using Hoopclash.Platform;

namespace Hoopclash.Outside.Tests;

/// <summary>The social network's login panel in a headless engine host, against the network on loopback.</summary>
public sealed class LoginPanelTests
{
    /// <summary>
    /// These strings are both the keys of the switch and part of the checks: those ending in
    /// "cancel" expect no login. A new ending needs its own case, or nothing is pressed and the
    /// wait for a result fails.
    /// </summary>
    public static TheoryData<string> Endings => new() { "cancel", "log in", "wrong password, then cancel", "sign up" };

    [Theory]
    [MemberData(nameof(Endings))]
    public async Task TheLoginPanelReportsHowTheLoginEnded(string ending)
    {
        await using var f = await OutsideFixture.StartAsync();
        // Ayla exists for every ending; signing up uses a different login, so the two accounts do
        // not collide.
        await f.NewUserAsync("ayla", "Ayla", password: "ayla-password-1");
        using var host = new GameHost();
        host.AddSystem(new UiSystem());
        using var social = new SocialNetworkAdapter(f.Social(), OutsideFixture.AppId);
        var panel = new SocialLoginPanel(social);
        // The panel has to be the adapter's prompt before LogIn is called, as that call is what
        // brings it up.
        social.Prompt = panel;
        var results = new List<SocialLoginResult>();
        social.Initialize(_ => { });
        social.LogIn(["public_profile"], results.Add);
        host.Step();
        Assert.NotNull(panel.Root);

        switch (ending)
        {
            case "cancel":
                Press(panel, "Cancel");
                break;
            case "log in":
                Type(panel, "Login", "ayla");
                Type(panel, "Password", "ayla-password-1");
                Press(panel, "LogIn");
                break;
            case "wrong password, then cancel":
                Type(panel, "Login", "ayla");
                Type(panel, "Password", "not-the-password");
                Press(panel, "LogIn");
                // A refusal is shown on the panel but is not reported to the game, so the results
                // stay empty and the panel is still there to be cancelled.
                Until(host, () => panel.Status?.Value.Contains("wrong") == true, "the refusal under the fields");
                Assert.Empty(results);
                Press(panel, "Cancel");
                break;
            case "sign up":
                Press(panel, "SignUpPage");
                // Gives the host a step after the page change before the sign-up fields are looked
                // up.
                host.Step();
                Type(panel, "Name", "Berk Yilmaz");
                Type(panel, "Login", "berk@example.com");
                Type(panel, "Password", "berk-password-1");
                Press(panel, "SignUp");
                break;
        }
        Until(host, () => results.Count > 0, "the login's end");
        // One more step before the count, so a second report of the same login would be caught by
        // Assert.Single.
        host.Step();

        var r = Assert.Single(results);
        Assert.Null(panel.Root);
        if (ending.EndsWith("cancel", StringComparison.Ordinal))
        {
            Assert.Equal((SocialNetworkAdapter.CancelledError, null, false), (r.Error, r.AccessToken, social.IsLoggedIn));
            return;
        }
        Assert.True(r.Succeeded, r.Error);
        Assert.True(social.IsLoggedIn);
        Assert.Equal(["public_profile"], r.AccessToken!.Permissions);
        var me = await social.GraphAsync("me?fields=name,id");
        // The profile is read back with the new login, which shows that the session belongs to the
        // account typed in and not merely that some login succeeded.
        Assert.Equal(ending == "log in" ? "Ayla" : "Berk Yilmaz", me.Body!["name"]);
        Assert.Equal(r.AccessToken.UserId, me.Body["id"]);
    }

    [Fact]
    public async Task TheFriendRequestsPageAcceptsARequestThatCameIn()
    {
        await using var f = await OutsideFixture.StartAsync();
        var ayla = await f.NewUserAsync("ayla", "Ayla", password: "ayla-password-1");
        var berk = await f.NewUserAsync("berk", "Berk");
        await f.Social().SendFriendRequestAsync(berk.AccessToken, "ayla");
        using var host = new GameHost();
        host.AddSystem(new UiSystem());
        // With scripted credentials the login completes although no prompt is set.
        using var social = new SocialNetworkAdapter(f.Social(), OutsideFixture.AppId, scripted: new SocialCredentials("ayla", "ayla-password-1"));
        var loggedIn = false;
        social.LogIn(["public_profile"], r => loggedIn = r.Succeeded);
        Until(host, () => loggedIn, "the scripted login");
        var panel = new SocialLoginPanel(social);

        panel.ShowFriendRequests();
        Until(host, () => Find(panel, "Request_" + berk.UserId) != null, "Berk's request on the page");
        // The Accept button is searched for inside Berk's own row, which is named after his user
        // id, so another request's button could not be pressed by mistake.
        var accept = Find(panel, "Request_" + berk.UserId)!.Transform.FindDeep("Accept")!.GameObject.GetComponent<Button>()!;
        Assert.True(accept.Click());
        Until(host, () => panel.Status?.Value == "You and Berk are friends.", "the acceptance");

        // Asks the network and not the panel, to show that the acceptance took effect there as
        // well.
        var friends = await social.GraphAsync("me/friends?fields=picture{url},name,id");
        var only = (Dictionary<string, object?>)Assert.Single((List<object?>)friends.Body!["data"]!)!;
        Assert.Equal((berk.UserId, "Berk"), ((string?)only["id"], (string?)only["name"]));
        Assert.NotEqual(ayla.UserId, only["id"]);
    }

    /// <summary>
    /// Gives null when the panel is closed or has no such object; Press and Type then fail on the
    /// null.
    /// </summary>
    private static GameObject? Find(SocialLoginPanel panel, string name) => panel.Root?.Transform.FindDeep(name)?.GameObject;

    /// <summary>
    /// Click returns false when the button does not take the press, which fails the test with the
    /// button's name. The host is not stepped here, so callers wait for the effect themselves.
    /// </summary>
    private static void Press(SocialLoginPanel panel, string name) =>
        Assert.True(Find(panel, name)!.GetComponent<Button>()!.Click(), name + " could not be pressed");

    private static void Type(SocialLoginPanel panel, string field, string text) =>
        Find(panel, field)!.GetComponent<InputField>()!.Text = text;

    private static void Until(GameHost host, Func<bool> condition, string what) => Steps.Until(host, condition, what);

}
