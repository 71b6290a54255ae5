using Hoopclash.Outside.Client;

namespace Hoopclash.Platform;

/// <summary>
/// The game's platform sign-in port over the platform's client. The device's platform account is
/// created once (after the sign-in sheet, or at once without one) and kept in a file of the
/// profile's data folder; each sign-in gets a one-time server authorisation code, which only the
/// backend can redeem. Answers reach the frame thread.
/// </summary>
public sealed class PlatformGameServicesAdapter : IPlatformGameServices, IDisposable
{
    public const string AccountFileName = "platform-account.json";

    private readonly PlatformClient _client;
    private readonly string _clientId;
    private readonly string _accountFile;

    /// <param name="accountFile">Where this device keeps its platform account (see <see cref="AccountFileName"/>).</param>
    public PlatformGameServicesAdapter(PlatformClient client, string clientId, string accountFile, IPlatformSignInSheet? sheet = null)
    {
        _client = client;
        _clientId = clientId;
        _accountFile = accountFile;
        Sheet = sheet;
    }

    /// <summary>Asks before a device's first sign-in; without one the account is made without asking (scripted runs).</summary>
    public IPlatformSignInSheet? Sheet { get; set; }

    public bool IsAuthenticated { get; private set; }
    public string ServerAuthCode { get; private set; } = "";
    /// <summary>The platform player id of the signed-in account, or null.</summary>
    public string? PlayerId { get; private set; }

    public void Authenticate(bool silent, Action<bool, string> onResult)
    {
        var account = ReadAccount();
        if (account is null && silent) { onResult(false, "No platform account is signed in on this device."); return; }
        if (account is null && Sheet is { } sheet)
        {
            sheet.Show(go =>
            {
                if (go) SignIn(null, onResult);
                else onResult(false, "The player cancelled the sign-in.");
            });
            return;
        }
        SignIn(account, onResult);
    }

    public void GetAnotherServerAuthCode(bool reAuthenticate, Action<string> onCode)
    {
        var account = ReadAccount();
        if (account is null || !IsAuthenticated && !reAuthenticate) { onCode(""); return; }
        SignIn(account, (ok, _) => onCode(ok ? ServerAuthCode : ""));
    }

    private void SignIn(PlatformAccount? known, Action<bool, string> onResult)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                var account = known ?? await CreateAccountAsync().ConfigureAwait(false);
                var r = await _client.SignInAsync(account, _clientId).ConfigureAwait(false);
                return (r, "");
            }
            catch (OutsideException e) { return ((PlatformSignInResult?)null, e.Message); }
            catch (IOException e) { return (null, "The platform account could not be kept on this device: " + e.Message); }
        }).ContinueWith(t =>
        {
            var (r, error) = t.Result;
            FrameThread.Post(() =>
            {
                IsAuthenticated = r != null;
                ServerAuthCode = r?.ServerAuthCode ?? "";
                PlayerId = r?.PlayerId;
                onResult(r != null, error);
            });
        }, TaskScheduler.Default);
    }

    private async Task<PlatformAccount> CreateAccountAsync()
    {
        var account = await _client.CreateAccountAsync(null).ConfigureAwait(false);
        // The device credential is for this user's eyes only.
        await DeviceFile.WriteAsync(_accountFile, account).ConfigureAwait(false);
        return account;
    }

    private PlatformAccount? ReadAccount() =>
        DeviceFile.Read<PlatformAccount>(_accountFile, "platform") is { AccountId.Length: > 0, DeviceSecret.Length: > 0 } a ? a : null;

    public void Dispose() => _client.Dispose();
}
