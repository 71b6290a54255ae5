namespace Hoopclash.Desktop.Demo;

/// <summary>Measures of the half court in metres. The rim centre is the origin on the floor plan; the camera looks toward +Z.</summary>
internal static class CourtLayout
{
    public const float RimHeight = 3.05f;
    public const float RimRadius = 0.225f;
    public const float RimTube = 0.012f;
    /// <summary>Board face behind the rim centre.</summary>
    public const float BoardZ = 0.375f;
    public const float BoardWidth = 1.8f, BoardHeight = 1.05f, BoardThickness = 0.05f;
    public const float BoardBottom = 2.9f;
    public const float BaselineZ = 1.575f;
    public const float BallRadius = 0.12f;
    public const float FreeThrowZ = -4.6f + BoardZ;
    public const float KeyWidth = 4.9f;
    public const float ThreePointRadius = 6.75f;
    /// <summary>The court floor texture covers x in ±HalfWidth and z from FarZ to NearZ.</summary>
    public const float HalfWidth = 8f, FarZ = 2.6f, NearZ = -14.4f;
}
