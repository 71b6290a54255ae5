namespace Hoopclash.Engine;

/// <summary>Scene-wide look: ambient light and the floor that blob shadows fall on. One game per process.</summary>
public static class RenderSettings
{
    public static Color AmbientColor { get; set; } = new(0.42f, 0.44f, 0.5f);
    /// <summary>Ambient from below (mixed with <see cref="AmbientColor"/> by the surface's facing).</summary>
    public static Color AmbientGroundColor { get; set; } = new(0.3f, 0.27f, 0.24f);
    /// <summary>Height of the floor blob shadows are drawn on.</summary>
    public static float ShadowPlaneY { get; set; }
    public static Color ShadowColor { get; set; } = new(0, 0, 0, 0.45f);
    /// <summary>Above this height over the floor an object casts no shadow; it fades on the way up.</summary>
    public static float ShadowFadeHeight { get; set; } = 6f;

    public static void Reset()
    {
        AmbientColor = new(0.42f, 0.44f, 0.5f);
        AmbientGroundColor = new(0.3f, 0.27f, 0.24f);
        ShadowPlaneY = 0; ShadowColor = new(0, 0, 0, 0.45f); ShadowFadeHeight = 6f;
    }
}
