namespace Hoopclash.Engine;

public enum LightType { Directional }

/// <summary>Light shining along its transform's forward axis.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
}
