namespace Hoopclash.Desktop.Demo;

/// <summary>
/// Where the demo puts the court: the rim's centre is the origin on the floor plan and the camera looks
/// toward +Z. The measures themselves are the game's <see cref="CourtDefinition"/>.
/// </summary>
internal static class CourtLayout
{
    /// <summary>The board face behind the rim centre.</summary>
    public const float BoardZ = CourtDefinition.BoardOffset;
    public const float BaselineZ = CourtDefinition.RimToBaseline;
    public const float FreeThrowZ = BoardZ - CourtDefinition.FreeThrowFromBoard;
    /// <summary>The court floor texture covers x in ±HalfWidth and z from FarZ to NearZ.</summary>
    public const float HalfWidth = 8f, FarZ = 2.6f, NearZ = -14.4f;
}
