using System.Collections;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>A HUD picture with a fill (the turn indicators, the power fill). Holds the value the renderer draws.</summary>
public sealed class HudImage : Component
{
    public float fillAmount = 1;
    public Color color = Color.White;
    /// <summary>Sprite or generated picture id, when the image shows one (player pictures).</summary>
    public string? picture;
    /// <summary>The image takes touches (the touch surface).</summary>
    public bool raycastTarget = true;

    private Routine? fill;

    public void SetFill(float value)
    {
        StopFill();
        fillAmount = Math.Clamp(value, 0, 1);
    }

    /// <summary>Runs the fill from <paramref name="from"/> to <paramref name="to"/> over the given seconds, cancelling a running one.</summary>
    public void FillOver(float from, float to, float seconds)
    {
        StopFill();
        fillAmount = from;
        if (IsActiveAndEnabled) fill = StartRoutine(Run(from, to, seconds));
        else fillAmount = to;
    }

    public void StopFill()
    {
        if (fill != null) StopRoutine(fill);
        fill = null;
    }

    private IEnumerator Run(float from, float to, float seconds)
    {
        float t = 0;
        while (t < seconds)
        {
            yield return null;
            t += Time.deltaTime;
            fillAmount = from + (to - from) * Math.Clamp(t / seconds, 0, 1);
        }
        fillAmount = to;
        fill = null;
    }
}
