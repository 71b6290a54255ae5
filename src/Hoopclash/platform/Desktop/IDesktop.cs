namespace Hoopclash;

/// <summary>The desktop the game runs on, for what the game hands over to it.</summary>
public interface IDesktop
{
    /// <summary>Opens a web address (http or https only) in the user's browser; false when it could not.</summary>
    bool OpenInBrowser(string address);
}
