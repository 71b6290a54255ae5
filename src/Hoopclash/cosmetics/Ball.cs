using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>A ball's look: its material and its mesh.</summary>
public sealed class Ball : CosmeticItem
{
    public Material material = null!;
    public Mesh mesh = null!;
}
