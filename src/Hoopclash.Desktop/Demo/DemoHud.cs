namespace Hoopclash.Desktop.Demo;

/// <summary>The demo's label and reset button.</summary>
internal static class DemoHud
{
    public static void Build(BallThrower ball) { _ = ball; }
}
