using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The social session: initialises the network's client, logs the player in, and reads profiles,
/// pictures and the friend list (all pages). One lives for the whole run (<see cref="Database.facebookManager"/>).
/// </summary>
public sealed class TheFacebookManager : ResultHandler
{
    /// <summary>The graph host's absolute address, for requests by full address (the player's own picture).</summary>
    public const string GraphHost = "https://graph.social.hoopclash.local/";
    public const string GraphVersion = "v2.11/";

    public readonly List<string> readPerms = new() { "public_profile" };
    public Sprite? sprProfilePicture;
    public LoginInfo? loginInfo;

    /// <summary>Raised after every successful login, before the caller's own callback.</summary>
    public static event Action<LoginInfo>? onLogin;

    /// <summary>Raised when the player's own picture arrived (header, versus card).</summary>
    public static event Action<Sprite>? onProfilePicture;

    /// <summary>The network's client of this run; none where the run has no social network.</summary>
    public ISocialNetwork? Network
    {
        get => network;
        set => network = value;
    }

    /// <summary>The address the player's own picture is fetched from; absolute on the network's graph host.</summary>
    public string graphHost = GraphHost;

    public bool IsLoggedIn => network is { IsLoggedIn: true };

    public void Initialize(Action<bool>? onInit)
    {
        if (network == null)
        {
            Log.Error(nameof(TheFacebookManager) + ".cs there is no social network in this run.");
            onInit?.Invoke(false);
            return;
        }
        if (network.IsInitialized)
        {
            onInit?.Invoke(true);
            return;
        }
        network.Initialize(_ => onInit?.Invoke(network.IsInitialized));
    }

    public void Login(Action<LoginInfo?>? callback)
    {
        if (network == null) { callback?.Invoke(null); return; }
        network.LogIn(readPerms, result =>
        {
            var info = GetLoginInfo(result);
            if (info == null)
            {
                Log.Error("Facebook Login encountered with an error.");
                callback?.Invoke(null);
                return;
            }
            GetPictureExclusively(info.id, picture =>
            {
                sprProfilePicture = picture;
                onProfilePicture?.Invoke(picture);
            });
            GetUserProfile(info.id, user =>
            {
                info.name = user.name;
                loginInfo = info;
                Log.Info(nameof(TheFacebookManager) + ".cs  facebook is logged in.");
                onLogin?.Invoke(info);
                callback?.Invoke(info);
            });
        });
    }

    public void GetUserFriends(string id, Action<List<FBUser>> callback)
    {
        var all = new List<FBUser>();
        void OnPage(SocialGraphResult result)
        {
            Log.Info(result.RawText);
            all.AddRange(GetUserFriendsResult(result, out var next));
            if (string.IsNullOrEmpty(next)) callback(all);
            else GetMethod(next, OnPage);
        }
        GetMethod(Queries.Friends(id), OnPage);
    }

    public void GetPicture(string id, string type, Action<string, Sprite> callback) =>
        GetMethod(Queries.Picture(id, type), result =>
        {
            if (PictureOf(result) is { } picture) callback(id, picture);
        });

    public void GetUserProfile(string id, Action<FBUser> onGraphResult) =>
        GetMethod(Queries.Profile(id), result => onGraphResult(GetUserProfileResult(result)));

    public void GetPictureExclusively(string id, Action<Sprite> callback) =>
        GetMethod(graphHost + GraphVersion + id + "/picture?type=normal", result =>
        {
            if (PictureOf(result) is { } picture) callback(picture);
        });

    public void GetMethod(string query, Action<SocialGraphResult> callback)
    {
        if (string.IsNullOrEmpty(query)) Log.Error("Given node is not valid. " + query);
        if (network == null)
        {
            Log.Error(nameof(TheFacebookManager) + ".cs there is no social network in this run.");
            return;
        }
        network.Graph(query, callback);
    }

    private Sprite? PictureOf(SocialGraphResult result)
    {
        var picture = GetPictureResult(result);
        if (picture == null) Log.Error("Picture response is not valid !");
        return picture;
    }
}
