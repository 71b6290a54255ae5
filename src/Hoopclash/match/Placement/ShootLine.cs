using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>Where an avatar stands and where its camera looks from.</summary>
[Serializable]
public sealed class ShootLine
{
    public Transform? playerTransform;
    public Transform? cameraTransform;
}
