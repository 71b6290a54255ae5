using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>The platform game services sign-in: hands out a server authorisation code for the backend login.</summary>
public sealed class GPGameServices
{
    /// <summary>The platform's client of this run; none where the run has no platform game services.</summary>
    public IPlatformGameServices? Platform { get; set; }

    public void SignIn(Action<string> success, Action? error, bool silent)
    {
        var platform = Platform;
        if (platform == null)
        {
            Log.Error(nameof(GPGameServices) + ".cs there are no platform game services in this run.");
            error?.Invoke();
            return;
        }
        if (platform.IsAuthenticated)
        {
            platform.GetAnotherServerAuthCode(true, code =>
            {
                if (!string.IsNullOrEmpty(code)) { success(code); return; }
                Log.Error(nameof(GPGameServices) + ".cs authCode parameters is null or empty. at get another server auth code");
                error?.Invoke();
            });
            return;
        }
        platform.Authenticate(silent, (ok, message) =>
        {
            if (ok)
            {
                var code = platform.ServerAuthCode;
                if (!string.IsNullOrEmpty(code)) { success(code); return; }
                Log.Error(nameof(GPGameServices) + ".cs authCode parameters is null or empty.");
            }
            Log.Error(message);
            error?.Invoke();
        });
    }
}
