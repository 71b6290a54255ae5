namespace Hoopclash.Engine;

/// <summary>
/// Opacity and interaction of a whole subtree: <see cref="Alpha"/> multiplies every graphic
/// below (nested groups multiply); a non-interactable group makes the selectables below
/// non-interactable; without <see cref="BlocksRaycasts"/>, or at alpha 0, nothing below is hit.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = MathUtil.Clamp01(value); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Product of the enabled groups on this object and above.</summary>
    public static float GetEffectiveAlpha(GameObject go)
    {
        float a = 1f;
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled) a *= g._alpha;
        }
        return a;
    }

    /// <summary>False when an enabled group on the object or above is not interactable.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled && !g.Interactable) return false;
        }
        return true;
    }
}
