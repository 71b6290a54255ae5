using System.Text.Json;
using Hoopclash.Engine;
using Hoopclash.Outside.Client;

namespace Hoopclash.Platform;

/// <summary>
/// The game's social network port over the network's client: initialise (the network answers),
/// log in through its panel or with scripted credentials, graph GETs (JSON parsed to dictionaries
/// and lists, pictures decoded to textures) and log out. Answers reach the frame thread.
/// </summary>
public sealed class SocialNetworkAdapter : ISocialNetwork, IDisposable
{
    public const string CancelledError = "The login was cancelled.";

    /// <summary>The file, in the profile's folder, where the network's session is kept between starts.</summary>
    public const string SessionFileName = "social-session.json";

    private readonly SocialClient _client;
    private readonly string _appId;
    private readonly string? _sessionFile;
    private SocialAccessToken? _token;
    private DateTimeOffset _expiresAt;

    /// <param name="sessionFile">
    /// Where the session is kept between starts (as the network's app keeps it on a phone): a later start logs in
    /// without the panel while the token lasts. Null keeps it for this run only.
    /// </param>
    public SocialNetworkAdapter(SocialClient client, string appId, ISocialLoginPrompt? prompt = null, SocialCredentials? scripted = null, string? sessionFile = null)
    {
        _client = client;
        _appId = appId;
        _sessionFile = sessionFile;
        Prompt = prompt;
        Scripted = scripted;
        LoadSession();
    }

    public SocialClient Client => _client;
    public string AppId => _appId;
    /// <summary>The login panel; without one (and without scripted credentials) a login fails.</summary>
    public ISocialLoginPrompt? Prompt { get; set; }
    /// <summary>Credentials that log in without the panel (scripted runs).</summary>
    public SocialCredentials? Scripted { get; set; }

    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => _token != null;
    public SocialAccessToken? AccessToken => _token;

    public void Initialize(Action<bool> onInitialized)
    {
        if (IsInitialized) { onInitialized(true); return; }
        _ = Run(async () =>
        {
            try { await _client.PingAsync().ConfigureAwait(false); }
            catch (OutsideException e)
            {
                Log.Warning("social network: not reachable: " + e.Message);
                return false;
            }
            return true;
        }, ok => { IsInitialized = ok; onInitialized(ok); });
    }

    public void LogIn(IReadOnlyList<string> readPermissions, Action<SocialLoginResult> onResult)
    {
        void Done(SocialLoginResult r)
        {
            _token = r.Succeeded ? r.AccessToken : null;
            if (_token == null) ForgetSession();
            onResult(r);
        }
        // Still logged in with what is asked for: the network takes the kept token (asked once, in case it was
        // revoked or comes from another installation of the network) and no panel is shown.
        if (_token is { } kept && DateTimeOffset.UtcNow < _expiresAt - TimeSpan.FromMinutes(1)
            && readPermissions.All(p => kept.Permissions.Contains(p)))
        {
            _ = Run(() => GraphAsync("me?fields=id"), me =>
            {
                if (me.Error.Length == 0 && me.Body?.GetValueOrDefault("id") as string == kept.UserId)
                {
                    onResult(new SocialLoginResult("", kept));
                    return;
                }
                _token = null;
                ForgetSession();
                LogIn(readPermissions, onResult);
            });
            return;
        }
        if (Scripted is { } s)
        {
            _ = Run(() => LogInAsync(s, readPermissions), Done);
            return;
        }
        if (Prompt is null)
        {
            Done(new SocialLoginResult("No login panel to ask the player with.", null));
            return;
        }
        Prompt.Show(readPermissions, Done);
    }

    /// <summary>Logs in with a user and password (the panel and scripted runs); never throws.</summary>
    public async Task<SocialLoginResult> LogInAsync(SocialCredentials credentials, IReadOnlyList<string> permissions)
    {
        try
        {
            var t = await _client.LogInAsync(credentials.Login, credentials.Password, _appId, permissions).ConfigureAwait(false);
            var token = new SocialAccessToken(t.AccessToken, t.UserId, t.Permissions);
            SaveSession(token, t.ExpiresAt);
            return new SocialLoginResult("", token);
        }
        catch (OutsideException e) { return new SocialLoginResult(e.Message, null); }
    }

    public void LogOut()
    {
        _token = null;
        ForgetSession();
    }

    private sealed record Session(string Token, string UserId, string[] Permissions, DateTimeOffset ExpiresAt);

    private void SaveSession(SocialAccessToken token, DateTimeOffset expiresAt)
    {
        _expiresAt = expiresAt;
        if (_sessionFile == null) return;
        try
        {
            // The token is the player's session: readable by the player's own account only.
            OwnerOnlyFile.Write(_sessionFile, JsonSerializer.Serialize(new Session(token.TokenString, token.UserId, token.Permissions.ToArray(), expiresAt)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("social network: the session could not be kept: " + e.Message);
        }
    }

    private void LoadSession()
    {
        if (_sessionFile == null || !File.Exists(_sessionFile)) return;
        try
        {
            var s = JsonSerializer.Deserialize<Session>(File.ReadAllText(_sessionFile));
            if (s == null || string.IsNullOrEmpty(s.Token) || DateTimeOffset.UtcNow >= s.ExpiresAt) { ForgetSession(); return; }
            _token = new SocialAccessToken(s.Token, s.UserId, s.Permissions ?? []);
            _expiresAt = s.ExpiresAt;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning("social network: the kept session could not be read: " + e.Message);
            ForgetSession();
        }
    }

    private void ForgetSession()
    {
        _expiresAt = default;
        if (_sessionFile == null) return;
        try { File.Delete(_sessionFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Graph(string query, Action<SocialGraphResult> onResult) =>
        _ = Run(() => GraphAsync(query), onResult);

    /// <summary>One graph GET as a result record; never throws.</summary>
    public async Task<SocialGraphResult> GraphAsync(string query)
    {
        try
        {
            var (body, media) = await _client.GraphAsync(query, _token?.TokenString).ConfigureAwait(false);
            if (media is not null && media.StartsWith("image/", StringComparison.Ordinal))
            {
                var picture = PngImage.Decode(body) is { } img ? ToTexture(img, query) : null;
                return new SocialGraphResult("", null, picture, picture is null ? "The picture could not be read." : "");
            }
            var text = System.Text.Encoding.UTF8.GetString(body);
            return new SocialGraphResult(text, Parse(text), null, "");
        }
        catch (OutsideException e) { return new SocialGraphResult("", null, null, e.Message); }
        catch (JsonException e) { return new SocialGraphResult("", null, null, "The answer could not be read: " + e.Message); }
    }

    private static Texture ToTexture((int Width, int Height, byte[] Rgba) img, string name)
    {
        var t = new Texture(img.Width, img.Height, name);
        img.Rgba.CopyTo(t.Pixels, 0);
        return t;
    }

    /// <summary>A JSON object as nested dictionaries of string keys, lists and plain values (string, long, double, bool, null).</summary>
    public static IReadOnlyDictionary<string, object?>? Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.ValueKind == JsonValueKind.Object ? (IReadOnlyDictionary<string, object?>)Convert(doc.RootElement)! : null;
    }

    internal static object? Convert(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().ToDictionary(p => p.Name, p => Convert(p.Value)),
        JsonValueKind.Array => e.EnumerateArray().Select(Convert).ToList(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.TryGetInt64(out var l) ? l : e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    private static async Task Run<T>(Func<Task<T>> work, Action<T> then)
    {
        var result = await Task.Run(work).ConfigureAwait(false);
        FrameThread.Post(() => then(result));
    }

    public void Dispose() => _client.Dispose();
}
