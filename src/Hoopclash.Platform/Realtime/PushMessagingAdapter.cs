using System.Text.Json;
using Hoopclash.Engine;
using Hoopclash.Outside.Client;

namespace Hoopclash.Platform;

/// <summary>
/// The game's push messaging port: this installation's device token, registered once and kept in
/// the profile with its secret (owner-only file), raised as TokenReceived at start, and the
/// device's messages, which arrive over the realtime connection. Events reach the frame thread.
/// </summary>
public sealed class PushMessagingAdapter : IPushMessaging, IDisposable
{
    public const string DeviceFileName = "push-device.json";

    private readonly RealtimeClient _client;
    private readonly PushClient _registrar;
    private readonly string? _deviceFile;
    private readonly CancellationTokenSource _stop = new();
    private PushDevice? _device;
    private int _registering;

    /// <param name="deviceFile">Where the device is kept between starts; null keeps it for this run only.</param>
    public PushMessagingAdapter(RealtimeClient client, PushClient registrar, string? deviceFile)
    {
        _client = client;
        _registrar = registrar;
        _deviceFile = deviceFile;
        client.PushReceived += data => FrameThread.Post(() => MessageReceived?.Invoke(data));
        // A service that no longer knows the device (its data were reset) gets a new one.
        client.DeviceRefused += refused =>
        {
            if (refused != _device) return;
            _device = null;
            Forget();
            Register();
        };
    }

    public event Action<string>? TokenReceived;
    public event Action<IReadOnlyDictionary<string, string>>? MessageReceived;

    /// <summary>The device token, once known.</summary>
    public string? Token => _device?.Token;

    public void EnableTokenRegistration()
    {
        _device ??= Load();
        if (_device is { } known)
        {
            Use(known);
            return;
        }
        Register();
    }

    private void Register()
    {
        if (Interlocked.Exchange(ref _registering, 1) == 1) return;
        _ = Task.Run(async () =>
        {
            var wait = TimeSpan.FromSeconds(1);
            try
            {
                // Tried until the service answers: invitations need the token, and the service may start after the game.
                while (!_stop.IsCancellationRequested)
                {
                    try
                    {
                        var device = await _registrar.RegisterDeviceAsync(_stop.Token).ConfigureAwait(false);
                        Save(device);
                        _device = device;
                        Use(device);
                        return;
                    }
                    catch (OutsideException e) { Log.Warning("push messaging: no device token yet: " + e.Message); }
                    await Task.Delay(wait, _stop.Token).ConfigureAwait(false);
                    wait = TimeSpan.FromTicks(Math.Min(TimeSpan.FromSeconds(30).Ticks, wait.Ticks * 2));
                }
            }
            catch (OperationCanceledException) { }
            finally { Interlocked.Exchange(ref _registering, 0); }
        });
    }

    // The token is the game's before the connection is up: a kept one needs no network at all.
    private void Use(PushDevice device)
    {
        FrameThread.Post(() => TokenReceived?.Invoke(device.Token));
        _client.SetDevice(device);
        _client.Start();
    }

    private PushDevice? Load()
    {
        if (_deviceFile == null || !File.Exists(_deviceFile)) return null;
        try { return JsonSerializer.Deserialize<PushDevice>(File.ReadAllText(_deviceFile)) is { Token.Length: > 0, Secret.Length: > 0 } d ? d : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning("push messaging: the kept device could not be read: " + e.Message);
            return null;
        }
    }

    private void Save(PushDevice device)
    {
        if (_deviceFile == null) return;
        try
        {
            // The secret is what lets this installation receive its messages: the player's own account reads it.
            OwnerOnlyFile.Write(_deviceFile, JsonSerializer.Serialize(device));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("push messaging: the device could not be kept: " + e.Message);
        }
    }

    private void Forget()
    {
        if (_deviceFile == null) return;
        try { File.Delete(_deviceFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _registrar.Dispose();
    }
}
