using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>Error codes a sign-in attempt reports.</summary>
public enum DBError
{
    UNKNOWN = 1000,
    NO_INTERNET = 1001,
    GOOGLE_AUTH_ERROR = 1002,
}

/// <summary>The stored sign-in choice ("#login").</summary>
public sealed class AuthParams
{
    public enum Type { Guest = 0, Google = 1, Facebook = 2 }

    public int iType;

    public new Type GetType => (Type)iType;

    public void SetType(Type type) => iType = (int)type;
}

/// <summary>Signs in to the backend. This run supports the device (guest) login.</summary>
public sealed class Authentication
{
    public const string keyStoredLogin = "#login";

    public delegate void AuthResult(bool success, DBError error);

    public static InfoRequest InfoRequestParams() => InfoRequest.All;

    /// <summary>Signs in with the device id without storing a sign-in choice (desktop and tests).</summary>
    public void RunForDesktop(AuthResult authResult)
    {
        var backend = Database.Backend;
        if (backend.IsClientLoggedIn)
        {
            Log.Info("Client is already logged in returning.");
            // The earlier sign-in stands; report it as such so callers can go on.
            authResult(Database.User != null, DBError.UNKNOWN);
            return;
        }
        LoginAsGuest(result =>
        {
            Database.SetBackendUser(result);
            authResult(true, DBError.UNKNOWN);
        }, error =>
        {
            Log.Error(error.Report);
            authResult(false, DBError.UNKNOWN);
        });
    }

    /// <summary>Guest sign-in: stores the choice under "#login" on success.</summary>
    public void RunGuest(AuthResult authResult)
    {
        LoginAsGuest(result =>
        {
            Database.SetBackendUser(result);
            var p = new AuthParams();
            p.SetType(AuthParams.Type.Guest);
            Storage.Write(keyStoredLogin, p, true);
            authResult(true, DBError.UNKNOWN);
        }, error =>
        {
            Log.Error(nameof(Authentication) + ".cs " + error.Report + " method id : 001");
            authResult(false, DBError.NO_INTERNET);
        });
    }

    private static void LoginAsGuest(Action<LoginResult> ok, Action<BackendError> err) =>
        Database.Backend.LoginWithDeviceId(SystemInfo.DeviceUniqueIdentifier, true, InfoRequestParams(), ok, err);
}
