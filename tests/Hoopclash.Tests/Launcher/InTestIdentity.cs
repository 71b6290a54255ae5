/*
 * Gives tests a social network and platform game services whose answers are set beforehand in
 * fields. Callbacks run inside the call itself, after the state has changed, so a caller sees
 * IsLoggedIn or IsAuthenticated already up to date. Calls are counted or listed for the test to
 * check afterwards.
 */
namespace Hoopclash.Tests.Launcher;

/// <summary>A social network answering from tables: graph answers by query, one login result, counted calls.</summary>
public sealed class TableSocialNetwork : ISocialNetwork
{
    public readonly Dictionary<string, SocialGraphResult> Answers = new();
    public readonly List<string> Requests = new();
    public SocialLoginResult? LoginAnswer;
    public bool InitializesTo = true;
    public int Initializations, LogOuts;
    private SocialAccessToken? _token;

    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => _token != null;
    public SocialAccessToken? AccessToken => _token;

    public void Initialize(Action<bool> onInitialized)
    {
        Initializations++;
        IsInitialized = InitializesTo;
        onInitialized(IsInitialized);
    }

    /// <summary>
    /// LoginAnswer must be set first. An answer that did not succeed also clears the token of an
    /// earlier login.
    /// </summary>
    public void LogIn(IReadOnlyList<string> readPermissions, Action<SocialLoginResult> onResult)
    {
        var answer = LoginAnswer!;
        _token = answer.Succeeded ? answer.AccessToken : null;
        onResult(answer);
    }

    public void LogOut()
    {
        LogOuts++;
        _token = null;
    }

    /// <summary>
    /// The query is noted even without an entry in Answers, but then the callback never comes, as
    /// with a network that stays silent.
    /// </summary>
    public void Graph(string query, Action<SocialGraphResult> onResult)
    {
        Requests.Add(query);
        if (Answers.TryGetValue(query, out var a)) onResult(a);
    }

    public static SocialGraphResult Json(IReadOnlyDictionary<string, object?> body) => new("{}", body, null, "");
}

/// <summary>Platform game services answering as told.</summary>
public sealed class TablePlatform : IPlatformGameServices
{
    public bool IsAuthenticated { get; set; }
    public bool AuthenticatesTo;
    public string ServerAuthCode { get; set; } = "";
    public string AnotherCode = "";
    public readonly List<bool> Authentications = new();

    /// <summary>
    /// A refusal sets IsAuthenticated to false, even for a player who was signed in before.
    /// </summary>
    public void Authenticate(bool silent, Action<bool, string> onResult)
    {
        Authentications.Add(silent);
        IsAuthenticated = AuthenticatesTo;
        onResult(AuthenticatesTo, AuthenticatesTo ? "" : "the player said no");
    }

    public void GetAnotherServerAuthCode(bool reAuthenticate, Action<string> onCode) => onCode(AnotherCode);
}
