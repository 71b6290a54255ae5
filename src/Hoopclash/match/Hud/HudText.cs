using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>A HUD label: its text is the value the game reads back (score labels are parsed).</summary>
public sealed class HudText : Component
{
    public string text = "";
    public Color color = Color.White;
    public float fontSize = 32;

    public override string ToString() => text;
}
