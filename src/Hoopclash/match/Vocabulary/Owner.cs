namespace Hoopclash;

/// <summary>Who drives an avatar. Starts at 10 so it never collides with <see cref="Team"/> in the player registry.</summary>
public enum Owner : byte
{
    None = 10,
    Local = 11,
    Remote = 12,
}
