namespace Hoopclash;

/// <summary>
/// The look of a computer opponent whose record publishes no choices: picked from the catalogue by
/// its nickname, so one opponent always wears the same and rarely the player's defaults.
/// </summary>
public static class BotLook
{
    public static Dictionary<string, object> For(string nickname)
    {
        var cat = Cosmetics.Ensure();
        int seed = 17;
        foreach (var ch in nickname ?? "") seed = unchecked(seed * 31 + ch);
        var rng = new Random(seed);
        string Pick(CosmeticItem[] items) => items.Length == 0 ? "" : items[items.Length > 1 ? 1 + rng.Next(items.Length - 1) : 0].GetItemId;
        return new Dictionary<string, object>
        {
            [PlayerCosmetic.tagSkin] = Pick(cat.skins),
            [PlayerCosmetic.tagTop] = Pick(cat.tops),
            [PlayerCosmetic.tagBottom] = Pick(cat.bottoms),
            [PlayerCosmetic.tagShoes] = Pick(cat.shoes),
            [PlayerCosmetic.tagBall] = Pick(cat.balls),
            [PlayerCosmetic.tagBandana] = Pick(cat.bandanas),
        };
    }
}
