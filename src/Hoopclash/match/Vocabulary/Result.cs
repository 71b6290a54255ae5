namespace Hoopclash;

/// <summary>How a match ended, as seen by one player.</summary>
public enum Result : byte
{
    Draw = 0,
    Win = 1,
    Lose = 2,
}
