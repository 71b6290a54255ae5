namespace Hoopclash;

/// <summary>An accessory: its look is an object on the character (see <see cref="PlayerCosmetic.pairsAccessories"/>).</summary>
public sealed class Accessory : CosmeticItem
{
    /// <summary>Which kind of object the character shows for it.</summary>
    public AccessoryShape shape;
}

public enum AccessoryShape { None, Wristbands, Headphones, Glasses, Chain, Armband, Crown }
