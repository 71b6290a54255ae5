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

    private readonly SocialClient _client;
    private readonly string _appId;
    private SocialAccessToken? _token;

    public SocialNetworkAdapter(SocialClient client, string appId, ISocialLoginPrompt? prompt = null, SocialCredentials? scripted = null)
    {
        _client = client;
        _appId = appId;
        Prompt = prompt;
        Scripted = scripted;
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
            onResult(r);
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
            return new SocialLoginResult("", new SocialAccessToken(t.AccessToken, t.UserId, t.Permissions));
        }
        catch (OutsideException e) { return new SocialLoginResult(e.Message, null); }
    }

    public void LogOut() => _token = null;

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

    private static object? Convert(JsonElement e) => e.ValueKind switch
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
