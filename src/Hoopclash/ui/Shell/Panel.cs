using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>One panel of a page: its addressable elements, in order.</summary>
public sealed class Panel : Component
{
    public ExposeElement[] exposeElements = Array.Empty<ExposeElement>();
    public string id = "";
    public Canvas? canvas;

    protected override void Awake() => canvas = GameObject.GetComponent<Canvas>();

    /// <summary>The first element of this panel with the id, or null.</summary>
    public ExposeElement? Find(string elementId)
    {
        foreach (var e in exposeElements) if (e.id == elementId) return e;
        return null;
    }

    public void Show() => GameObject.SetActive(true);
    public void Hide() => GameObject.SetActive(false);
}
