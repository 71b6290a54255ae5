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

    [System.Text.Json.Serialization.JsonIgnore]
    public new Type GetType => (Type)iType;

    public void SetType(Type type) => iType = (int)type;
}

/// <summary>Signs in to the backend as a device guest, with the platform game services or with the social network.</summary>
public sealed class Authentication
{
    public const string keyStoredLogin = "#login";

    public delegate void AuthResult(bool success, DBError error);

    public static InfoRequest InfoRequestParams() => InfoRequest.All;

    /// <summary>Signs in with the method in <paramref name="authParams"/>; stores it under "#login" on success.</summary>
    public void Run(AuthResult authResult, AuthParams authParams)
    {
        void Finish(LoginResult result)
        {
            Database.SetBackendUser(result);
            Storage.Write(keyStoredLogin, authParams, true);
            authResult(true, DBError.UNKNOWN);
        }
        Action<BackendError> Failed(DBError code) => error =>
        {
            Log.Error(nameof(Authentication) + ".cs " + error.Report + " method id : 001");
            authResult(false, code);
        };
        var backend = Database.Backend;
        switch (authParams.GetType)
        {
            case AuthParams.Type.Facebook:
                var session = Database.facebookManager;
                session.Initialize(initialized =>
                {
                    if (!initialized)
                    {
                        Log.Error(nameof(Authentication) + ".cs the social network could not be initialised.");
                        authResult(false, DBError.NO_INTERNET);
                        return;
                    }
                    session.Login(info =>
                    {
                        var token = session.Network?.AccessToken?.TokenString;
                        if (info == null || string.IsNullOrEmpty(token))
                        {
                            authResult(false, DBError.UNKNOWN);
                            return;
                        }
                        backend.LoginWithSocialToken(token, true, InfoRequestParams(), Finish, Failed(DBError.UNKNOWN));
                    });
                });
                break;
            case AuthParams.Type.Google:
                Database.gpGameServices.SignIn(
                    code => backend.LoginWithPlatformCode(code, true, InfoRequestParams(), Finish, Failed(DBError.NO_INTERNET)),
                    () => authResult(false, DBError.GOOGLE_AUTH_ERROR), silent: false);
                break;
            case AuthParams.Type.Guest:
                backend.LoginWithDeviceId(SystemInfo.DeviceUniqueIdentifier, true, InfoRequestParams(), Finish, Failed(DBError.NO_INTERNET));
                break;
        }
    }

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
        backend.LoginWithDeviceId(SystemInfo.DeviceUniqueIdentifier, true, InfoRequestParams(), result =>
        {
            Database.SetBackendUser(result);
            authResult(true, DBError.UNKNOWN);
        }, error =>
        {
            Log.Error(error.Report);
            authResult(false, DBError.UNKNOWN);
        });
    }

    /// <summary>The stored sign-in choice, or null on a first start (or an unreadable value).</summary>
    public static AuthParams? StoredLogin() =>
        Storage.Read<AuthParams>(keyStoredLogin, out var stored, true) ? stored : null;

    public static AuthParams Params(AuthParams.Type type)
    {
        var p = new AuthParams();
        p.SetType(type);
        return p;
    }
}
