using Hoopclash.Outside.Client;

namespace Hoopclash.Platform;

/// <summary>
/// The realtime database, push messaging and the cloud functions of one run, over one realtime
/// connection to the outside services at <paramref name="outsideUrl"/>, signed in as the player's
/// current social session.
/// </summary>
public sealed class RealtimeServices : IDisposable
{
    private readonly RealtimeClient _client;

    /// <param name="profileFolder">Where the push device is kept; null keeps it for this run only.</param>
    public RealtimeServices(Uri outsideUrl, string? profileFolder, Func<string?> socialToken)
    {
        _client = new RealtimeClient(outsideUrl);
        Database = new RealtimeDatabaseAdapter(_client, socialToken);
        Push = new PushMessagingAdapter(_client, new PushClient(outsideUrl),
            profileFolder == null ? null : Path.Combine(profileFolder, PushMessagingAdapter.DeviceFileName));
        Functions = new CloudFunctionsAdapter(new FunctionsClient(outsideUrl), socialToken);
    }

    public RealtimeClient Connection => _client;
    public RealtimeDatabaseAdapter Database { get; }
    public PushMessagingAdapter Push { get; }
    public CloudFunctionsAdapter Functions { get; }

    public void Dispose()
    {
        Push.Dispose();
        Functions.Dispose();
        _client.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
