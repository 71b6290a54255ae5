using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>A skin, top, bottom, shoes or bandana: a material for one slot of the body mesh.</summary>
public sealed class Cloth : CosmeticItem
{
    public Material material = null!;
}
