namespace Hoopclash;

/// <summary>What a character snapshot asks the other copy's animator to do.</summary>
public enum AnimationId : short
{
    Rebind = 0,
    Shoot = 1,
}
