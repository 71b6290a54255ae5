using System.Globalization;
using System.Security.Cryptography;
using Hoopclash.Outside.Client;

namespace Hoopclash.Outside.Ads;

/// <summary>
/// The ad network's rewarded videos: a load answers after the network's load time, sometimes without a fill;
/// a filled video is shown once, and a view that has played its whole length on the network's clock earns one
/// reward token, signed with the network's key, naming the player and the placement it was watched for.
/// </summary>
public sealed class AdNetwork(OutsideDb db, OutsideOptions options, ServiceSigner signer)
{
    public const string RewardKind = "ad-reward";
    /// <summary>How much earlier than its length a view may ask for its reward (the device's and the network's clocks differ a little).</summary>
    private const long ToleranceMs = 500;

    /// <summary>The advertisers of the network's inventory: name, headline and brand colour.</summary>
    public static readonly IReadOnlyList<(string Advertiser, string Headline, string Color)> Creatives =
    [
        ("Dunk Cola", "Taste the jump.", "#E53935"),
        ("Rimshot Sneakers", "Fly higher than the rim.", "#1E88E5"),
        ("Swish Energy", "Never miss a shot.", "#43A047"),
        ("Court Kings Arena", "Finals tickets on sale now.", "#8E24AA"),
    ];

    private long NowMs => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    public string PublicKey => signer.PublicKey;

    public async Task<AdFill> LoadAsync(AdLoadRequest r, CancellationToken ct)
    {
        RequireText(r.AppId, "app id");
        RequireText(r.UnitId, "ad unit id");
        if (options.AdLoadDelay > TimeSpan.Zero) await Task.Delay(options.AdLoadDelay, ct).ConfigureAwait(false);
        if (Random.Shared.NextDouble() < options.AdNoFillRate) return new AdFill(false, null, null, null, null, 0);
        var creative = RandomNumberGenerator.GetInt32(Creatives.Count);
        var id = "ad_" + Secrets.NewToken(12);
        await db.WriteAsync(s => s.ExecuteAsync("INSERT INTO ad_fills (id, app_id, unit_id, creative, created) VALUES (@p0, @p1, @p2, @p3, @p4)",
            id, r.AppId, r.UnitId, creative, NowMs)).ConfigureAwait(false);
        var c = Creatives[creative];
        return new AdFill(true, id, c.Advertiser, c.Headline, c.Color, options.AdSeconds);
    }

    /// <summary>The video starts playing for a player and a placement; each fill plays once.</summary>
    public async Task<AdView> StartAsync(AdStartRequest r)
    {
        RequireText(r.PlayerId, "player id");
        RequireText(r.Placement, "placement");
        var id = "view_" + Secrets.NewToken(16);
        var length = options.AdSeconds * 1000L;
        await db.WriteAsync(async s =>
        {
            var taken = await s.ExecuteAsync("UPDATE ad_fills SET shown = 1 WHERE id = @p0 AND shown = 0", r.AdId ?? "").ConfigureAwait(false);
            if (taken != 1) throw new OutsideProblem(409, "NotLoaded", "This video is not loaded (unknown, or shown already).");
            return await s.ExecuteAsync("INSERT INTO ad_views (id, fill_id, player_id, placement, started_ms, length_ms) VALUES (@p0, @p1, @p2, @p3, @p4, @p5)",
                id, r.AdId, r.PlayerId, r.Placement, NowMs, length).ConfigureAwait(false);
        }).ConfigureAwait(false);
        return new AdView(id, options.AdSeconds);
    }

    /// <summary>The reward of a view that has played to its end: once, and not before.</summary>
    public async Task<AdReward> CompleteAsync(AdCompleteRequest r) => await db.WriteAsync(async s =>
    {
        var view = await s.SingleAsync("SELECT player_id, placement, started_ms, length_ms, rewarded FROM ad_views WHERE id = @p0",
            x => new ViewRow(x.GetString(0), x.GetString(1), x.GetInt64(2), x.GetInt64(3), x.GetInt64(4) == 1), r.ViewId ?? "").ConfigureAwait(false)
            ?? throw new OutsideProblem(404, "NoSuchView", "There is no such view.");
        if (view.Rewarded) throw new OutsideProblem(409, "AlreadyRewarded", "This view has earned its reward already.");
        var left = view.StartedMs + view.LengthMs - ToleranceMs - NowMs;
        if (left > 0) throw new OutsideProblem(409, "NotFinished", $"The video has not played to its end ({(left + 999) / 1000} s left); closing it early earns nothing.");
        await s.ExecuteAsync("UPDATE ad_views SET rewarded = 1 WHERE id = @p0", r.ViewId).ConfigureAwait(false);
        return new AdReward(signer.Sign(RewardKind, new()
        {
            ["vid"] = r.ViewId!, ["uid"] = view.PlayerId, ["plc"] = view.Placement,
            ["exp"] = (options.Clock.GetUtcNow() + options.RewardTokenLifetime).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture),
        }));
    }).ConfigureAwait(false);

    private sealed record ViewRow(string PlayerId, string Placement, long StartedMs, long LengthMs, bool Rewarded);

    private static void RequireText(string? value, string what)
    {
        if (string.IsNullOrWhiteSpace(value) || value.Length > 128 || value.Any(char.IsControl))
            throw OutsideProblem.Invalid($"A {what} of 1 to 128 characters without control characters is needed.");
    }
}
