using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>The art of one cosmetic item: two colours and the pattern that lays them out.</summary>
public sealed record CosmeticLook(Color primary, Color secondary, CosmeticPattern pattern = CosmeticPattern.Solid, float scale = 1f)
{
    public static CosmeticLook Of(string primary, string secondary, CosmeticPattern pattern = CosmeticPattern.Solid, float scale = 1f) =>
        new(Color.FromHex(primary), Color.FromHex(secondary), pattern, scale);
}
