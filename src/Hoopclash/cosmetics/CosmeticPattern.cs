namespace Hoopclash;

/// <summary>How a look's two colours are laid out on its texture.</summary>
public enum CosmeticPattern
{
    Solid,
    /// <summary>Vertical stripes.</summary>
    Stripes,
    /// <summary>Horizontal bands.</summary>
    Hoops,
    Dots,
    Checker,
    /// <summary>Primary at the top fading to secondary at the bottom.</summary>
    Gradient,
    /// <summary>A thick band across the middle (shoe soles, bandana stripes).</summary>
    Band,
    /// <summary>Blotches of the secondary colour.</summary>
    Camo,
    /// <summary>A basketball's eight-panel seams.</summary>
    BallSeams,
    /// <summary>A ball's seams plus a swirl of the secondary colour.</summary>
    BallSwirl,
    /// <summary>A ball of two-colour panels.</summary>
    BallPanels,
}
