namespace Hoopclash.Backend.Standins;

/// <summary>
/// Stands in for the phone store: completes a purchase of a product and signs its receipt. The
/// backend credits a pack only against a receipt this signer made, once per receipt id.
/// </summary>
public sealed class StoreStandin(TokenSigner signer, TimeProvider clock)
{
    private const string Kind = "store-receipt";
    /// <summary>A store re-delivers open purchases for a long time; receipts stay valid for that.</summary>
    public static readonly TimeSpan ReceiptLifetime = TimeSpan.FromDays(30);

    /// <summary>A completed purchase by the signed-in store account <paramref name="buyer"/>.</summary>
    public (string ReceiptId, string Receipt) Purchase(string productId, string buyer)
    {
        var id = Guid.NewGuid().ToString("N");
        return (id, signer.Sign(Kind, new() { ["rid"] = id, ["pid"] = productId, ["buyer"] = buyer }, clock.GetUtcNow() + ReceiptLifetime));
    }

    /// <summary>Receipt id and product of a genuine receipt, or null.</summary>
    public (string ReceiptId, string ProductId)? Verify(string? receipt)
    {
        var c = signer.Verify(receipt, Kind, clock.GetUtcNow());
        return c is not null && c.TryGetValue("rid", out var rid) && c.TryGetValue("pid", out var pid) ? (rid, pid) : null;
    }
}
