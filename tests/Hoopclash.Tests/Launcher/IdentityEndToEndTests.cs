/*
 * Plays whole starts of the game, with clicks and typed text, against an identity service and a
 * backend running in the test. The identity service starts first because the backend is configured
 * with its address and app entries. Start acts as launching the game on a device: it drops the
 * previous client, selects the profile and builds new adapters, which find a kept session in the
 * profile's folder. The profile name thus plays the part of the device, and the tests compare
 * player ids across starts to show that the same account comes back.
 */
using Hoopclash.Backend;
using Hoopclash.Engine;
using Hoopclash.Outside;
using Hoopclash.Outside.Client;
using Hoopclash.Platform;

namespace Hoopclash.Tests.Launcher;

/// <summary>
/// Start-up against the real identity services on loopback (social network, platform game services)
/// and a backend that checks every sign-in with them: a new player signs up in the network's panel,
/// chooses a name and reaches the main scene; later starts go in without the prompt or the chooser;
/// friends on the network see each other's names and pictures.
/// </summary>
public sealed class IdentityEndToEndTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hc-identity-" + Guid.NewGuid().ToString("N"));
    private OutsideApp _outside = null!;
    private BackendApp _backend = null!;
    /// <summary>
    /// Collects the adapters of all starts; they are disposed at the end of the test, not when the
    /// next start replaces the client.
    /// </summary>
    private readonly List<IDisposable> _adapters = new();
    private LauncherClient? _client;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        // Port 0 lets the system pick a free port, so the address is known only after the start.
        _outside = await OutsideApp.StartAsync(new OutsideOptions { Host = "127.0.0.1", Port = 0, SqlitePath = Path.Combine(_dir, "outside.db") });
        var app = OutsideOptions.GameAppId;
        _backend = await BackendApp.StartAsync(new BackendOptions { SqlitePath = Path.Combine(_dir, "backend.db") }
            .UseIdentityServices(_outside.Url, app, _outside.SocialApps[app], _outside.PlatformClients[app]));
    }

    public async Task DisposeAsync()
    {
        // Users go before what they use: client, adapters, backend, then the identity service that
        // the backend calls.
        _client?.Dispose();
        foreach (var a in _adapters) a.Dispose();
        await _backend.DisposeAsync();
        await _outside.DisposeAsync();
        // Pooled SQLite connections keep the database files open after they are closed, which on
        // Windows would stop the folder from being deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Starts the game for a profile. With fresh, the preferences are cleared and the tutorial
    /// marked as played; without it, the stored choice of the earlier start remains. Only
    /// preferences are cleared, not a session file in the folder, so a new player needs a profile
    /// name the test has not used yet.
    /// </summary>
    private (LauncherClient client, SocialLoginPanel panel, PlatformSignInSheet sheet) Start(string profile, bool fresh)
    {
        _client?.Dispose();
        Environment.SetEnvironmentVariable("HOOPCLASH_DATA_DIR", _dir);
        // Comes before the preferences are touched and before the adapters' paths are built, since
        // both depend on the profile.
        DataPaths.Configure(profile);
        if (fresh)
        {
            PlayerPrefs.DeleteAll();
            // This build has no tutorial; the redirect is covered by the boot tests.
            PlayerPrefs.SetInt(Hoopclash.Launcher.tutorialKey, 1);
        }
        var social = new SocialNetworkAdapter(new SocialClient(_outside.Url), OutsideOptions.GameAppId,
            sessionFile: Path.Combine(DataPaths.ProfileFolder, SocialNetworkAdapter.SessionFileName));
        var panel = new SocialLoginPanel(social);
        social.Prompt = panel;
        var sheet = new PlatformSignInSheet();
        var platform = new PlatformGameServicesAdapter(new PlatformClient(_outside.Url), OutsideOptions.GameAppId,
            Path.Combine(DataPaths.ProfileFolder, PlatformGameServicesAdapter.AccountFileName), sheet);
        _adapters.Add(social);
        _adapters.Add(platform);
        // freshDevice is false even for a fresh start: the clearing is done above, and the
        // tutorial mark set there has to survive until the launcher reads it.
        _client = new LauncherClient(_dir, profile, new Uri(_backend.BaseUrl), new LauncherOptions(), freshDevice: false, social, platform);
        // Trimming and adding the slash makes the host end in exactly one, whether or not the
        // address had it.
        Database.facebookManager.graphHost = _outside.Url.ToString().TrimEnd('/') + "/";
        return (_client, panel, sheet);
    }

    private static GameObject In(GameObject? root, string name) => root!.Transform.FindDeep(name)!.GameObject;
    /// <summary>
    /// Click returns false for a button that cannot be pressed; the assertion turns that into a
    /// failure naming the button.
    /// </summary>
    private static void Press(GameObject? root, string name) => Assert.True(In(root, name).GetComponent<Button>()!.Click(), name + " could not be pressed");
    private static void Type(GameObject? root, string name, string text) => In(root, name).GetComponent<InputField>()!.Text = text;

    private static void ChooseName(LauncherClient c, string name)
    {
        c.Until(() => c.Chooser!.IsShown, "the name chooser");
        c.Chooser!.m_InputField!.Text = name;
        Assert.True(c.Chooser.m_OKButton!.Click());
        c.Until(() => c.MainBuilt == 1, "the main scene");
    }

    [Fact]
    public void A_new_player_signs_up_on_the_social_network_chooses_a_name_and_later_starts_skip_both_choices()
    {
        var (c, panel, _) = Start("ayla", fresh: true);
        c.Until(() => c.Prompt!.IsShown, "the login prompt");
        Assert.True(c.Prompt!.btnFacebook!.Click());
        c.Until(() => panel.Root != null, "the social network's login panel");
        Press(panel.Root, "SignUpPage");
        // One step lets the panel change to its sign-up page before the fields are looked up.
        c.Step();
        Type(panel.Root, "Name", "Ayla Demir");
        Type(panel.Root, "Login", "ayla@example.com");
        Type(panel.Root, "Password", "ayla-password-1");
        Press(panel.Root, "SignUp");
        ChooseName(c, "Ayla Star");
        // Two names are kept apart: the game shows the one from the chooser, while the login info
        // keeps the network account's.
        Assert.Equal("Ayla Star", Database.DisplayName);
        Assert.Equal("Ayla Demir", Database.facebookManager.loginInfo!.name);
        c.Until(() => Database.facebookManager.sprProfilePicture != null, "the player's own picture");
        var playerId = Database.User!.PlayerId;

        // The next start signs in with the stored choice and the network's kept session: no prompt, no
        // chooser, no panel; the session file is the player's alone.
        var sessionFile = Path.Combine(DataPaths.ProfileFolder, SocialNetworkAdapter.SessionFileName);
        Assert.True(File.Exists(sessionFile));
        // Read and write for the owner, nothing for others. Windows has no such modes and the call
        // throws there, hence the condition.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(sessionFile));
        Assert.DoesNotContain("ayla-password-1", File.ReadAllText(sessionFile));
        var (second, panel2, _) = Start("ayla", fresh: false);
        var asked = false;
        // The watch gathers with |=, so a prompt that appears and goes again before the main scene
        // still counts; a check at the end would miss it.
        second.Until(() => second.MainBuilt == 1, "the main scene on the second start",
            watch: () => asked |= second.Prompt is { IsShown: true } || second.Chooser is { IsShown: true } || panel2.Root != null);
        Assert.False(asked);
        Assert.Equal((playerId, "Ayla Star"), (Database.User!.PlayerId, Database.DisplayName));

        // A kept session the network no longer knows (here: made up) is dropped and the panel asks again.
        File.WriteAllText(sessionFile, File.ReadAllText(sessionFile).Replace("\"Token\":\"", "\"Token\":\"x"));
        // With an x put before the token the file still has the form of a session, so the refusal
        // comes from the network. The sign-in choice is still stored, so the panel appears without
        // the prompt.
        var (third, panel3, _) = Start("ayla", fresh: false);
        third.Until(() => panel3.Root != null, "the social network's login panel for a session it does not know");
        Type(panel3.Root, "Login", "ayla@example.com");
        Type(panel3.Root, "Password", "ayla-password-1");
        Press(panel3.Root, "LogIn");
        third.Until(() => third.MainBuilt == 1, "the main scene on the third start");
        // Logging in again with the same account must lead back to the same player, not create a
        // new one.
        Assert.Equal(playerId, Database.User!.PlayerId);
    }

    [Fact]
    public void A_platform_player_says_yes_once_and_the_next_start_goes_straight_in()
    {
        var (c, _, sheet) = Start("berk", fresh: true);
        c.Until(() => c.Prompt!.IsShown, "the login prompt");
        Assert.True(c.Prompt!.btnGoogle!.Click());
        c.Until(() => sheet.Root != null, "the platform's sign-in sheet");
        sheet.Answer(true);
        ChooseName(c, "Berk_01");
        var playerId = Database.User!.PlayerId;

        // Same profile, not fresh: the stored choice and the platform's account file have to be
        // enough, without asking the sheet again.
        var (second, _, sheet2) = Start("berk", fresh: false);
        var asked = false;
        second.Until(() => second.MainBuilt == 1, "the main scene on the second start",
            watch: () => asked |= second.Prompt is { IsShown: true } || second.Chooser is { IsShown: true } || sheet2.Root != null);
        Assert.False(asked);
        Assert.Equal((playerId, "Berk_01"), (Database.User!.PlayerId, Database.DisplayName));
    }

    [Fact]
    public async Task Friends_on_the_social_network_see_each_others_names_and_pictures()
    {
        // The accounts and the friendship are made directly with the network's client, as only the
        // reading side is under test here.
        using var network = new SocialClient(_outside.Url);
        await network.SignUpAsync("cem", "cem-password-1", "Cem Kaya");
        await network.SignUpAsync("dee", "dee-password-1", "Dee Lin");
        var cem = await network.LogInAsync("cem", "cem-password-1", OutsideOptions.GameAppId, ["public_profile"]);
        var dee = await network.LogInAsync("dee", "dee-password-1", OutsideOptions.GameAppId, ["public_profile"]);
        // The request names the friend by login, the acceptance names the sender by user id, and
        // each side uses its own token.
        await network.SendFriendRequestAsync(cem.AccessToken, "dee");
        await network.AcceptFriendRequestAsync(dee.AccessToken, cem.UserId);

        // The third value is the name that player must see, so the friendship is checked from both
        // sides.
        foreach (var (me, password, friend) in new[] { ("cem", "cem-password-1", "Dee Lin"), ("dee", "dee-password-1", "Cem Kaya") })
        {
            var (c, _, _) = Start(me, fresh: true);
            var social = (SocialNetworkAdapter)Database.facebookManager.Network!;
            // Credentials set on the adapter take the place of typing into the panel, so they must
            // be there before Login is called.
            social.Scripted = new SocialCredentials(me, password);
            var friends = new List<List<FBUser>>();
            LoginInfo? info = null;
            // Login runs only after a successful initialisation; a failure leaves info null and
            // shows up as the wait below running out.
            Database.facebookManager.Initialize(ok => { if (ok) Database.facebookManager.Login(i => info = i); });
            c.Until(() => info != null, me + " logged in to the network");
            Database.facebookManager.GetUserFriends("me", friends.Add);
            c.Until(() => friends.Count > 0, me + "'s friends");
            // The outer Single proves that the callback came once, the inner one that it listed
            // one friend.
            var other = Assert.Single(Assert.Single(friends));
            Assert.Equal(friend, other.name);
            Sprite? picture = null;
            Database.facebookManager.GetPicture(other.id, "normal", (id, p) => { if (id == other.id) picture = p; });
            c.Until(() => picture != null, friend + "'s picture");
            Assert.True(picture!.Texture.Width > 0);
        }
    }
}
