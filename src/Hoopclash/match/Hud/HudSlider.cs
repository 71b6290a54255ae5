using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>The power bar's marker: its value (0..1) is where a perfect shot lands.</summary>
public sealed class HudSlider : Component
{
    public float value;
}
