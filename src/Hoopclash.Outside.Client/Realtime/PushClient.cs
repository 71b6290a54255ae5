namespace Hoopclash.Outside.Client;

/// <summary>Push messaging's registration: a new device token for an installation, with the secret that lets it receive.</summary>
public sealed class PushClient(Uri baseUrl, HttpClient? http = null) : OutsideConnection(baseUrl, http)
{
    public Task<PushDevice> RegisterDeviceAsync(CancellationToken ct = default) =>
        PostAsync<PushDevice>(OutsideRoutes.PushDevices, new { }, null, ct);
}
