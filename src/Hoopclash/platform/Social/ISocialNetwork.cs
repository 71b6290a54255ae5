namespace Hoopclash;

/// <summary>
/// The social network's client as the social session uses it: initialise, log in with read permissions,
/// graph requests, log out, and the current access token (which sign-in hands to the backend; the
/// backend checks it with the network itself). Every callback arrives on the frame thread.
/// </summary>
public interface ISocialNetwork
{
    bool IsInitialized { get; }
    bool IsLoggedIn { get; }

    void Initialize(Action<bool> onInitialized);

    /// <summary>Logs in asking for <paramref name="readPermissions"/>; the result carries an error text or the token.</summary>
    void LogIn(IReadOnlyList<string> readPermissions, Action<SocialLoginResult> onResult);

    void LogOut();

    /// <summary>The current access token, or null when logged out.</summary>
    SocialAccessToken? AccessToken { get; }

    /// <summary>A GET of a graph path (relative to the graph root) or of an absolute address.</summary>
    void Graph(string query, Action<SocialGraphResult> onResult);
}

/// <summary>The token of a login: the token string, the user it belongs to and what was granted.</summary>
public sealed record SocialAccessToken(string TokenString, string UserId, IReadOnlyList<string> Permissions);

/// <summary>The end of a login attempt: an error text (empty on success) and the token on success.</summary>
public sealed record SocialLoginResult(string Error, SocialAccessToken? AccessToken)
{
    public bool Succeeded => Error.Length == 0 && AccessToken != null;
}

/// <summary>
/// A graph answer: the raw text, the parsed body (nested dictionaries of string keys, lists and plain values),
/// the downloaded picture for picture requests, and an error text (empty on success).
/// </summary>
public sealed record SocialGraphResult(string RawText, IReadOnlyDictionary<string, object?>? Body, Engine.Texture? Picture, string Error);
