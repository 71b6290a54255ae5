namespace Hoopclash.Engine;

/// <summary>Clips everything below its object to its rectangle (drawing and pointer hits).</summary>
public sealed class RectMask : Component
{
    private UIRect? _rect;

    protected override void OnEnable()
    {
        _rect = GameObject.GetComponent<UIRect>();
        if (_rect != null) _rect.ClipRefs++;
    }

    protected override void OnDisable()
    {
        if (_rect != null) _rect.ClipRefs--;
        _rect = null;
    }
}
