namespace Hoopclash;

/// <summary>
/// The platform's game services sign-in: authenticate the local user and hand out a one-time server
/// authorisation code, which the backend redeems with the platform itself. Callbacks on the frame thread.
/// </summary>
public interface IPlatformGameServices
{
    bool IsAuthenticated { get; }

    /// <summary>Signs the local user in (without asking when <paramref name="silent"/>); the callback gets success and an error text.</summary>
    void Authenticate(bool silent, Action<bool, string> onResult);

    /// <summary>The server authorisation code of the signed-in user (empty when there is none).</summary>
    string ServerAuthCode { get; }

    /// <summary>A fresh code with re-authentication; the callback gets the code (empty on failure).</summary>
    void GetAnotherServerAuthCode(bool reAuthenticate, Action<string> onCode);
}
