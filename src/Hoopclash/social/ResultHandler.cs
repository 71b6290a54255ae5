/*
 * Converts the social network's replies into LoginInfo, FBUser and Sprite objects.
 * TheFacebookManager derives from it, supplies the shared network client and hands over each reply
 * inside its request callbacks. A rejected login or a missing picture gives null, whereas missing
 * profile or friend fields leave empty strings in the record.
 */
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>Turns the social network's answers into the game's records.</summary>
public class ResultHandler
{
    protected ISocialNetwork? network;

    public LoginInfo? GetLoginInfo(SocialLoginResult? result)
    {
        // A token without a permission list is rejected just like a missing token or a reported
        // error.
        if (result == null || !string.IsNullOrEmpty(result.Error) || result.AccessToken == null || result.AccessToken.Permissions == null)
        {
            network?.LogOut();
            Log.Error("Received result is not valid. " + (result?.Error ?? ""));
            return null;
        }
        // The name stays empty here; Login fills it in once the profile reply arrives.
        return new LoginInfo { id = result.AccessToken.UserId };
    }

    public List<FBUser> GetUserFriendsResult(SocialGraphResult result, out string nextPage)
    {
        nextPage = "";
        var users = new List<FBUser>();
        var body = result.Body;
        if (body == null) return users;
        // An empty nextPage tells GetUserFriends to stop; any other value becomes its next query.
        // It is read before the list, so a page without "data" can still lead on.
        if (Child(body, "paging") is { } paging && paging.TryGetValue("next", out var next) && next != null)
            nextPage = next.ToString() ?? "";
        if (!body.TryGetValue("data", out var data) || data is not IEnumerable<object?> list) return users;
        foreach (var item in list)
        {
            if (item is not IReadOnlyDictionary<string, object?> entry) continue;
            var user = new FBUser();
            // The address sits at picture, data, url; if any level is absent, url stays empty and
            // the friend is still added.
            if (Child(entry, "picture") is { } picture && Child(picture, "data") is { } pictureData && pictureData.TryGetValue("url", out var url) && url != null)
                user.url = url.ToString() ?? "";
            if (entry.TryGetValue("name", out var name) && name != null) user.name = name.ToString() ?? "";
            if (entry.TryGetValue("id", out var id) && id != null) user.id = id.ToString() ?? "";
            users.Add(user);
        }
        return users;
    }

    public FBUser GetUserProfileResult(SocialGraphResult result)
    {
        var user = new FBUser();
        var body = result.Body;
        // Name and id are checked separately, so a null body logs two errors and still returns a
        // user.
        if (body != null && body.TryGetValue("name", out var name) && name != null) user.name = name.ToString() ?? "";
        else CoutError("Could not parse name of user");
        if (body != null && body.TryGetValue("id", out var id) && id != null) user.id = id.ToString() ?? "";
        else CoutError("Could not parse id of user.");
        return user;
    }

    public Sprite? GetPictureResult(SocialGraphResult result)
    {
        if (result.Picture == null)
        {
            CoutError("Could not parse picture data.");
            return null;
        }
        // The rectangle spans the whole picture: 100 by 50 pixels gives (0, 0, 100, 50).
        return new Sprite(result.Picture, new RectF(0, 0, result.Picture.Width, result.Picture.Height), "picture");
    }

    public void CoutError(string text) => Log.Error("ResultHandler caught an exception  : " + text);

    public bool Error(string error)
    {
        if (string.IsNullOrEmpty(error)) return false;
        CoutError(error);
        return true;
    }

    /// <summary>
    /// A missing key and a value that is not a dictionary both give null, which lets callers chain
    /// lookups.
    /// </summary>
    private static IReadOnlyDictionary<string, object?>? Child(IReadOnlyDictionary<string, object?> parent, string key) =>
        parent.TryGetValue(key, out var v) ? v as IReadOnlyDictionary<string, object?> : null;
}
