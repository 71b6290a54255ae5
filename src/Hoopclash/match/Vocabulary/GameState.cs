namespace Hoopclash;

/// <summary>A side's state in the shooting race room properties; 0 means nothing was reported.</summary>
public enum GameState : byte
{
    RoundTimeIsUp = 1,
}
