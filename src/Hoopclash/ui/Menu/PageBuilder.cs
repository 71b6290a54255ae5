using System.Numerics;
using Hoopclash.Engine;
using static Hoopclash.Ui;

namespace Hoopclash;

/// <summary>The frame every page shares: its object with the appear transition and refresh hook, and a title bar with a back button.</summary>
public static class PageBuilder
{
    /// <summary>Top of a page's own content, under the header and the title bar.</summary>
    public const float ContentTop = MenuBuilder.HeaderHeight + 190;

    public static (GameObject go, GOActivity activity) Frame(GameObject pagesRoot, string name)
    {
        var go = Rect(pagesRoot, name).Stretch().GameObject;
        go.AddComponent<PageAppear>().length = Theme.PageIn;
        return (go, go.AddComponent<GOActivity>());
    }

    /// <summary>A back button and a title (a language key, or a fixed text when <paramref name="key"/> is null).</summary>
    public static Text TitleBar(GameObject parent, string? key, float y = MenuBuilder.HeaderHeight + 20)
    {
        var back = IconButton(parent, "Back", Icons.Back, Theme.CardHigh, Theme.Night, null, 120);
        back.GetComponent<UIRect>()!.Place(TopLeft, V(40, y + 10), V(120, 120));
        back.GameObject.AddComponent<PreviousPage>();
        var title = key == null
            ? Label(parent, "Title", "", Theme.Title, Theme.Ink, FontFace.Display, bold: true)
            : Local(parent, "Title", key, Theme.Title, Theme.Ink, FontFace.Display, bold: true, style: LText.CaseStyle.UpperCase);
        title.GetComponent<UIRect>()!.Place(Top, V(0, y), V(760, 140));
        title.BestFit = true;
        title.MinFontSize = 40;
        return title;
    }

    public static Panel Panel(GameObject parent, string id)
    {
        var go = Rect(parent, id).Stretch().GameObject;
        var p = go.AddComponent<Panel>();
        p.id = id;
        return p;
    }

    public static Page Page(GameObject go, params Panel[] panels) => (Page)go.AddComponent(new Page { panels = panels });

    /// <summary>A page later work fills: it exists in the navigator, with its title and a note that it is on its way.</summary>
    public static Page Placeholder(GameObject pagesRoot, Pages value)
    {
        var (go, _) = Frame(pagesRoot, "Page_" + value);
        var panel = Panel(go, "panel_content");
        TitleBar(panel.GameObject, PageCatalog.TitleKey(value));
        var card = Card(panel.GameObject, "Card", Theme.Card);
        card.GetComponent<UIRect>()!.Place(Top, V(0, ContentTop + 80), V(900, 520));
        Icon(card, "Icon", Icons.Timer, 160, Theme.InkFaint).GetComponent<UIRect>()!.Place(Top, V(0, 70), V(200, 180));
        Local(card, "Note", "coming_soon", Theme.Body, Theme.InkMuted).GetComponent<UIRect>()!.Place(Top, V(0, 280), V(800, 180));
        return Page(go, panel);
    }
}
