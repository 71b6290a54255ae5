using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>The menu's navigator: one page on screen, a short back history, pages by value.</summary>
public sealed class UIBox : Singleton<UIBox>
{
    public Page? currentPage;
    public readonly Stack<Page> previousPages = new();
    /// <summary>History bound: past it, a change replaces the newest entry (the history holds up to this + 1).</summary>
    public int bufferSize = 3;
    public EnumPage pairPages = new();

    /// <summary>Raised after the page on screen changed (forward or back).</summary>
    public event Action<Page>? PageChanged;

    /// <summary>The value mapped to the page on screen, or null.</summary>
    public Pages? CurrentValue
    {
        get
        {
            foreach (var (value, page) in pairPages) if (ReferenceEquals(page, currentPage)) return value;
            return null;
        }
    }

    public void ChangePage(Pages page)
    {
        if (!pairPages.TryGetValue(page, out var mapped))
        {
            Log.Error(GetType().Name + ".cs  method id : ChangePage()");
            return;
        }
        var previous = currentPage;
        currentPage = mapped;
        if (ReferenceEquals(mapped, previous)) return;
        Swap(previous, mapped);
    }

    /// <summary>Changes to a page object; the page already shown is hidden, shown again and pushed.</summary>
    public void ChangePage(Page newPage)
    {
        var previous = currentPage;
        currentPage = newPage;
        Swap(previous, newPage);
    }

    private void Swap(Page? previous, Page next)
    {
        previous?.Hide();
        next.Show();
        if (previousPages.Count > bufferSize) previousPages.Pop();
        if (previous != null) previousPages.Push(previous);
        PageChanged?.Invoke(next);
    }

    /// <summary>Back one page; nothing happens with an empty history.</summary>
    public void PreviousPage()
    {
        if (previousPages.Count == 0) return;
        var page = previousPages.Pop();
        currentPage?.Hide();
        page.Show();
        currentPage = page;
        PageChanged?.Invoke(page);
    }

    /// <summary>Straight to a page with the history emptied (the menu after a match, a start-up page).</summary>
    public void ResetTo(Pages page)
    {
        if (!pairPages.TryGetValue(page, out var mapped)) { ChangePage(page); return; }
        previousPages.Clear();
        if (!ReferenceEquals(currentPage, mapped)) currentPage?.Hide();
        currentPage = mapped;
        mapped.Show();
        PageChanged?.Invoke(mapped);
    }

    public static ExposeElement? GetExposure(Page page, string elementId) => page.GetExposure(elementId);
}

/// <summary>Put on a back button: its click goes back one page.</summary>
public sealed class PreviousPage : Component
{
    protected override void Start() =>
        GameObject.GetComponent<Button>()?.OnClick.AddListener(() => UIBox.Instance?.PreviousPage());
}

/// <summary>Marks an object as part of a page's content.</summary>
public sealed class PageElement : Component
{
}
