using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>Who is logged in to the social network: the user id from the token and the name from the profile.</summary>
public sealed class LoginInfo
{
    public string id = "";
    public string name = "";
}

/// <summary>One friend from the social network's friend list.</summary>
public sealed class FBUser
{
    public string url = "";
    public string id = "";
    public string name = "";
    public long score;
    public Sprite? picture;
    public bool isOnline;
    public string gToken = "";
}
