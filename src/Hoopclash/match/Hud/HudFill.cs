using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>Fill changes of HUD pictures (turn indicators, the power fill).</summary>
public static class HudFill
{
    /// <summary>Sets the fill at once, cancelling a running fill tween of the picture.</summary>
    public static void Set(Image? image, float value)
    {
        if (image == null) return;
        Tween.CancelAll(image.GameObject);
        image.FillAmount = value;
    }

    /// <summary>Tweens the fill from <paramref name="from"/> to <paramref name="to"/>, replacing a running one.</summary>
    public static void Over(Image? image, float from, float to, float seconds)
    {
        if (image == null) return;
        Tween.CancelAll(image.GameObject);
        image.FillAmount = from;
        if (seconds <= 0) { image.FillAmount = to; return; }
        var target = image;
        Tween.Value(image.GameObject, from, to, seconds, v => target.FillAmount = v);
    }
}
