using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// A full-screen page of the menu: panels of which one is visible, with a short panel history. A page
/// always reopens on <see cref="panelDefault"/> when it has one.
/// </summary>
public sealed class Page : Component
{
    /// <summary>Most panels the history keeps before it drops its newest entry.</summary>
    public const int PanelHistoryBound = 3;

    public Panel[] panels = Array.Empty<Panel>();
    public readonly Stack<Panel> previousPanels = new();
    public Panel? currentPanel;
    public Panel? panelDefault;
    /// <summary>The page's appear transition, when its object has one.</summary>
    public PageAppear? animation;
    /// <summary>The moment of the transition that plays the appear sound.</summary>
    public Action? animationEvent;

    protected override void Awake()
    {
        if (currentPanel == null && panels.Length > 0) currentPanel = panels[0];
        animation = GameObject.GetComponent<PageAppear>();
        if (animation != null)
        {
            animationEvent = OnAnimationEvent;
            animation.AddEvent(0.5f * animation.length, animationEvent);
        }
    }

    protected override void OnEnable()
    {
        if (panelDefault != null) ChangePanel(panelDefault);
    }

    public Panel? GetPanel(string id)
    {
        foreach (var p in panels) if (p.id == id) return p;
        return null;
    }

    public ExposeElement? GetExposure(string elementId)
    {
        foreach (var p in panels)
        {
            var e = p.Find(elementId);
            if (e != null) return e;
        }
        return null;
    }

    public void ChangePanel(Panel panel)
    {
        if (GetPanel(panel.id) == null)
        {
            Log.Error(GetType().Name + ".cs  method id : ChangePage()");
            return;
        }
        var previous = currentPanel;
        currentPanel = panel;
        if (ReferenceEquals(panel, previous)) return;
        previous?.Hide();
        panel.Show();
        if (previousPanels.Count > PanelHistoryBound) previousPanels.Pop();
        if (previous != null) previousPanels.Push(previous);
    }

    public void PreviousPanel()
    {
        if (previousPanels.Count == 0) return;
        var panel = previousPanels.Pop();
        currentPanel?.Hide();
        panel.Show();
        currentPanel = panel;
    }

    public void Show() => GameObject.SetActive(true);
    public void Hide() => GameObject.SetActive(false);

    public void OnAnimationEvent() => AudioPlayer.Instance?.PlaySFX("appear");
}
