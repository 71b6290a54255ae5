namespace Hoopclash.Outside.Client;

/// <summary>The ad network's client: load a rewarded video, start its view, and collect the reward token once it has played to its end.</summary>
public sealed class AdNetworkClient(Uri baseUrl, HttpClient? http = null) : OutsideConnection(baseUrl, http)
{
    /// <summary>Answers after the network's load time, filled or not.</summary>
    public Task<AdFill> LoadAsync(string appId, string unitId, CancellationToken ct = default) =>
        PostAsync<AdFill>(OutsideRoutes.AdsLoad, new AdLoadRequest(appId, unitId), null, ct);

    public Task<AdView> StartAsync(string adId, string playerId, string placement, CancellationToken ct = default) =>
        PostAsync<AdView>(OutsideRoutes.AdsStart, new AdStartRequest(adId, playerId, placement), null, ct);

    /// <summary>The signed reward token of a view that has played its length; refused before.</summary>
    public Task<AdReward> CompleteAsync(string viewId, CancellationToken ct = default) =>
        PostAsync<AdReward>(OutsideRoutes.AdsComplete, new AdCompleteRequest(viewId), null, ct);

    public Task<PublishedKey> KeyAsync(CancellationToken ct = default) =>
        GetAsync<PublishedKey>(OutsideRoutes.AdsKey, null, OutsideJson.Options, ct);
}
