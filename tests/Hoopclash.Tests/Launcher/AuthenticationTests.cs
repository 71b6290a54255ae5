/*
 * Runs one sign-in per case through Database.authentication and checks the reported pair, the
 * signed-in user and the stored choice against the case's row. InitializeAsync starts the backend
 * and clears the static state in Database and PlayerPrefs, which would otherwise carry over
 * between tests. The theory sets up the platform and the network by the case's name, so the names
 * in Cases and in the switch have to match. Answers arrive while the host is stepped, so the test
 * steps it until one is there.
 */
using System.Net;
using System.Net.Sockets;
using Hoopclash.Backend;
using Hoopclash.Engine;
using Hoopclash.Platform;

namespace Hoopclash.Tests.Launcher;

/// <summary>
/// Each sign-in method against a real backend (SQLite file), with the platform and the social network
/// answering from tables: what is reported, and when the choice is stored.
/// </summary>
public sealed class AuthenticationTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hc-auth-" + Guid.NewGuid().ToString("N"));
    private BackendApp _backend = null!;
    private GameHost _host = null!;

    public async Task InitializeAsync()
    {
        _backend = await BackendApp.StartAsync(new BackendOptions { SqlitePath = Path.Combine(_dir, "backend.db") });
        // The data folder and profile are chosen before DeleteAll, so that the preferences cleared
        // are this test's own.
        Environment.SetEnvironmentVariable("HOOPCLASH_DATA_DIR", _dir);
        DataPaths.Configure("auth-tests");
        PlayerPrefs.DeleteAll();
        Database.ResetForTests();
        _host = new GameHost();
    }

    public async Task DisposeAsync()
    {
        _host.Dispose();
        Database.ResetForTests();
        await _backend.DisposeAsync();
        // A file still held open must not fail a test that has passed; the folder is then left
        // behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Columns: case name, method, expected success, expected code. UNKNOWN goes with the
    /// successful guest as well as with a cancelled login, so the code alone does not tell success
    /// from failure.
    /// </summary>
    public static TheoryData<string, AuthParams.Type, bool, DBError> Cases => new()
    {
        { "guest", AuthParams.Type.Guest, true, DBError.UNKNOWN },
        { "guest, backend down", AuthParams.Type.Guest, false, DBError.NO_INTERNET },
        { "platform: signed in, no new code", AuthParams.Type.Google, false, DBError.GOOGLE_AUTH_ERROR },
        { "platform: the player refuses", AuthParams.Type.Google, false, DBError.GOOGLE_AUTH_ERROR },
        { "platform: a code the backend refuses", AuthParams.Type.Google, false, DBError.NO_INTERNET },
        { "social: the network does not start", AuthParams.Type.Facebook, false, DBError.NO_INTERNET },
        { "social: the login is cancelled", AuthParams.Type.Facebook, false, DBError.UNKNOWN },
        { "social: a forged token", AuthParams.Type.Facebook, false, DBError.UNKNOWN },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_method_reports_its_code_and_stores_the_choice_only_on_success(string name, AuthParams.Type type, bool ok, DBError code)
    {
        var platform = new TablePlatform();
        // By default the network accepts the login and hands out a forged token, so the last case
        // needs no branch below: the refusal has to come from the backend.
        var social = new TableSocialNetwork { LoginAnswer = new SocialLoginResult("", new SocialAccessToken("forged.token", "u1", new[] { "public_profile" })) };
        // The table gives no answer to a query without an entry, so a login that asks for the
        // profile would wait for ever without this one.
        social.Answers[Queries.Profile("u1")] = TableSocialNetwork.Json(new Dictionary<string, object?> { ["id"] = "u1", ["name"] = "Una" });
        switch (name)
        {
            case "platform: signed in, no new code": platform.IsAuthenticated = true; break;
            case "platform: the player refuses": platform.AuthenticatesTo = false; break;
            case "platform: a code the backend refuses": platform.AuthenticatesTo = true; platform.ServerAuthCode = "not-a-code"; break;
            case "social: the network does not start": social.InitializesTo = false; break;
            case "social: the login is cancelled": social.LoginAnswer = new SocialLoginResult("The login was cancelled.", null); break;
        }
        // Part of the name picks the address: a renamed "backend down" case would reach the
        // running backend.
        using var backend = new BackendAdapter(name.Contains("backend down") ? TestPorts.ClosedAddress() : new Uri(_backend.BaseUrl));
        Database.Use(backend);
        Database.facebookManager.Network = social;
        Database.gpGameServices.Platform = platform;

        var answers = new List<(bool, DBError)>();
        Database.authentication.Run((s, e) => answers.Add((s, e)), Authentication.Params(type));
        var until = DateTime.UtcNow.AddSeconds(30);
        // After 30 seconds the loop gives up, and the empty list then fails the comparison below.
        while (answers.Count == 0 && DateTime.UtcNow < until) { _host.Step(); Thread.Sleep(2); }
        // A few more steps give a second, unwanted answer time to arrive; the whole list is
        // compared, so two answers fail.
        for (int i = 0; i < 5; i++) _host.Step();

        Assert.Equal(new[] { (ok, code) }, answers);
        Assert.Equal(ok, Database.User != null);
        Assert.Equal(ok, PlayerPrefs.HasKey(Authentication.keyStoredLogin));
        if (ok) Assert.Equal((int)type, Authentication.StoredLogin()!.iType);
        // The platform sign-in asks the player (not silent) when nobody is signed in yet.
        if (type == AuthParams.Type.Google && !name.Contains("signed in")) Assert.Equal(new[] { false }, platform.Authentications);
    }
}
