namespace Hoopclash;

/// <summary>Player input codes; they double as the relay event codes of the input messages.</summary>
public static class EventCode
{
    public const byte Shoot = 0;
    public const byte Block = 1;
    public const byte Steal = 2;
    public const byte Fake = 4;
    public const byte SRight = 5;
    public const byte SLeft = 6;

    /// <summary>True exactly for the input codes (3 is not one).</summary>
    public static bool Contains(int code) =>
        code is Shoot or Block or Steal or Fake or SRight or SLeft;
}
