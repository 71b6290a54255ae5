using System.Numerics;

namespace Hoopclash;

/// <summary>
/// The court every part of the game agrees on, in metres: the hoop's measures (relative to the rim's
/// centre), where the match scene puts it, the tags its colliders carry, the ball layers and the lines
/// players shoot from. The match scene and the physics demo court are both built from it.
/// </summary>
public static class CourtDefinition
{
    public const string TagBoard = "Board";
    public const string TagRing = "Ring";
    public const string TagScore = "Score";
    public const string LayerRed = "red";
    public const string LayerBlue = "blue";
    public const int LayerRedIndex = 8;
    public const int LayerBlueIndex = 9;

    // ---- the hoop, relative to the rim's centre (the camera looks toward +Z) -----------------
    public const float RimHeight = 3.05f;
    public const float RimRadius = 0.225f;
    public const float RimTube = 0.012f;
    /// <summary>The board's face stands this far behind the rim's centre.</summary>
    public const float BoardOffset = 0.375f;
    public const float BoardWidth = 1.8f, BoardHeight = 1.05f, BoardThickness = 0.05f;
    public const float BoardBottom = 2.9f;
    /// <summary>The baseline runs this far behind the rim's centre.</summary>
    public const float RimToBaseline = 1.575f;
    public const float BallRadius = 0.12f;
    /// <summary>The free-throw line, in front of the board's face.</summary>
    public const float FreeThrowFromBoard = 4.6f;
    public const float KeyWidth = 4.9f;
    public const float FreeThrowCircleRadius = 1.8f;
    public const float ThreePointRadius = 6.75f;
    /// <summary>The three-point line runs straight this far either side of the rim until it meets its arc.</summary>
    public const float ThreePointCornerX = 6.6f;

    // ---- the match scene ---------------------------------------------------------------------
    public const float CourtWidth = 15f;
    public const float CourtDepth = 14f;
    /// <summary>Baseline at +Z of the match scene.</summary>
    public const float BaselineZ = 7f;
    public static readonly Vector3 HoopPosition = new(0, RimHeight, BaselineZ - RimToBaseline);

    /// <summary>Attack/defend: distances of the attacker's and the defender's spots from the rim.</summary>
    public const float AttackerDistance = 6.3f, DefenderDistance = 5.3f;

    /// <summary>Blue has more lines than red; the red count bounds the line cursor of both.</summary>
    public static readonly (float angle, float distance)[] BlueLines = { (-50, 4.6f), (-20, 5.2f), (-35, 3.8f), (-65, 5.4f), (-10, 4.2f) };
    public static readonly (float angle, float distance)[] RedLines = { (50, 4.6f), (20, 5.2f), (35, 3.8f) };
}
