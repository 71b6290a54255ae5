/*
 * Lays out the options page and collects its controls, under string ids, for the panel to expose.
 * Row makes the shared icon and caption, SwitchRow adds a pair of switch buttons to it, and the
 * language row adds a single button instead. Build places the cards from fixed offsets below
 * PageBuilder.ContentTop, then attaches Optionspage with the desktop, the link addresses and the
 * language label. Nothing here reads or changes a setting.
 */
using System.Numerics;
using Hoopclash.Engine;
using static Hoopclash.Ui;

namespace Hoopclash;

/// <summary>The options page: the sound and music switches, the language, the two links and the social login's place.</summary>
public static class OptionsBuilder
{
    public static Page Build(GameObject pagesRoot, IDesktop? desktop, MenuBuilder.Links links)
    {
        var (go, _) = PageBuilder.Frame(pagesRoot, "Page_Options");
        var panel = PageBuilder.Panel(go, "options");
        var p = panel.GameObject;
        PageBuilder.TitleBar(p, "options");
        var elements = new List<ExposeElement>();

        var card = Card(p, "Settings", Theme.Card);
        // Three rows, 170 apart and 150 high, start at 30, 200 and 370. The last ends at 520 in a
        // card 570 high, so another row needs a taller card and a shift of everything placed below
        // it.
        card.GetComponent<UIRect>()!.Place(Top, V(0, PageBuilder.ContentTop), V(940, 3 * 170 + 60));
        elements.Add(SwitchRow(card, "sound", "sound", Icons.SoundOn, 30));
        elements.Add(SwitchRow(card, "music", "music", Icons.MusicOn, 200));

        // Language: the flag of the language in use and its name.
        var langRow = Row(card, "LanguageRow", "language", Icons.Language, 370);
        var lang = Raised(langRow, "btn_language", Theme.CardHigh, Theme.Night, null, 30);
        lang.GetComponent<UIRect>()!.Place(Right, V(-24, 0), V(360, 116));
        var face = FaceOf(lang);
        var flag = Rect(face, "Flag").Place(Left, V(24, 0), V(108, 72));
        // Both flags fill the same rectangle, and their parent goes out as the extra "flag" of
        // btn_language, so code that holds that element can reach either one.
        Art.TurkishFlag(flag.GameObject, "FlagTR", V(108, 72)).GetComponent<UIRect>()!.Place(Center, Vector2.Zero, V(108, 72));
        Art.UsFlag(flag.GameObject, "FlagUS", V(108, 72)).GetComponent<UIRect>()!.Place(Center, Vector2.Zero, V(108, 72));
        // Left empty here and passed to Optionspage as labelLanguage. The left inset of 150 clears
        // the flag, which ends at 24 + 108 = 132.
        var langName = Label(face, "Name", "", 38, Theme.Ink, FontFace.Display, bold: true, align: TextAlign.MiddleLeft);
        langName.GetComponent<UIRect>()!.Stretch(150, 4, 16, 0);
        elements.Add(Expose(lang, "btn_language", new ExtraEE("flag", flag)));

        var linksCard = Card(p, "Links", Theme.Card);
        // The settings card ends at 570, so 620 leaves a gap of 50. This card is 360 high and ends
        // at 980, 40 above the social button at 1020.
        linksCard.GetComponent<UIRect>()!.Place(Top, V(0, PageBuilder.ContentTop + 620), V(940, 2 * 150 + 60));
        var policy = Captioned(linksCard, "btn_policy", "privacy_policy", Theme.CardHigh, Theme.Night, null, Icons.Privacy, 40);
        policy.GetComponent<UIRect>()!.Place(Top, V(0, 30), V(860, 130));
        var terms = Captioned(linksCard, "btn_terms", "terms_of_use", Theme.CardHigh, Theme.Night, null, Icons.Terms, 40);
        terms.GetComponent<UIRect>()!.Place(Top, V(0, 190), V(860, 130));
        elements.Add(Expose(policy, "btn_policy"));
        elements.Add(Expose(terms, "btn_terms"));

        // The social login's place: hidden until signing in with a social account is built.
        var social = Captioned(p, "fbLogin", "connect_social", Theme.Blue, Theme.BlueDeep, null, Icons.Friends, 44);
        social.GetComponent<UIRect>()!.Place(Top, V(0, PageBuilder.ContentTop + 1020), V(860, 140));
        social.GameObject.SetActive(false);
        // Exposed even while inactive, so its id is present in the panel's elements like the
        // others.
        elements.Add(Expose(social, "fbLogin"));

        Label(p, "Version", "Hoopclash 1.0", Theme.Small, Theme.InkFaint).GetComponent<UIRect>()!.Place(Bottom, V(0, -40), V(600, 40));

        // ToArray takes a copy, so a control added to the list after this line would not reach the
        // panel.
        panel.exposeElements = elements.ToArray();
        var page = PageBuilder.Page(go, panel);
        go.AddComponent(new Optionspage
        {
            page = page, desktop = desktop, termsAddress = links.Terms, policyAddress = links.Privacy, labelLanguage = langName,
        });
        return page;
    }

    private static GameObject Row(GameObject card, string name, string key, string icon, float y)
    {
        var row = Rect(card, name).Place(Top, V(0, y), V(900, 150)).GameObject;
        Circle(row, "IconBack", Theme.CardHigh, Left, V(30, 0), 96).GetComponent<UIRect>()!.Place(Left, V(30, 0), V(96, 96));
        // The icon is centred on its disc: 48 + 60 / 2 and 30 + 96 / 2 both give 78. The caption's
        // insets, 160 on the left and 420 on the right, clear the disc and the widest control, the
        // language button, which takes 360 + 24 = 384.
        Icon(row, "Icon", icon, 60, Theme.Orange).GetComponent<UIRect>()!.Place(Left, V(48, 0), V(60, 60));
        Local(row, "Caption", key, 46, Theme.Ink, FontFace.Display, bold: true, align: TextAlign.MiddleLeft, style: LText.CaseStyle.UpperCase)
            .GetComponent<UIRect>()!.Stretch(160, 6, 420, 0);
        return row;
    }

    // Two buttons in one place: the one shown offers the opposite of the current state (it reads as the switch in its state).
    private static ExposeElement SwitchRow(GameObject card, string id, string key, string icon, float y)
    {
        var row = Row(card, id, key, icon, y);
        // The names say what a press does, and showsOn says what the button looks like. So "on" is
        // the grey button reading "off", and "off" is the green one reading "on".
        var on = Switch(row, "on", false);
        var off = Switch(row, "off", true);
        // Expose takes one element per id, so the row itself carries the id and the two buttons
        // travel as its extras.
        var anchor = row.AddComponent<PageElement>();
        return Expose(anchor, id, new ExtraEE("on", on), new ExtraEE("off", off));
    }

    private static Button Switch(GameObject row, string name, bool showsOn)
    {
        var b = Raised(row, name, showsOn ? Theme.Green : Theme.InkFaint, showsOn ? Theme.GreenDeep : Theme.Stroke, null, 50);
        b.GetComponent<UIRect>()!.Place(Right, V(-30, 0), V(220, 100));
        var face = FaceOf(b);
        var knob = Circle(face, "Knob", Theme.Ink, showsOn ? Right : Left, Vector2.Zero, 80);
        // The knob sits right for on and left for off, taking 10 + 80 = 90 units from that edge.
        // The state text is inset by 100 on the same side, which keeps it 10 clear of the knob.
        knob.GetComponent<UIRect>()!.Place(showsOn ? Right : Left, V(showsOn ? -10 : 10, 0), V(80, 80));
        Local(face, "State", showsOn ? "on" : "off", 34, Theme.Ink, FontFace.Display, bold: true, style: LText.CaseStyle.UpperCase)
            .GetComponent<UIRect>()!.Stretch(showsOn ? 20 : 100, 4, showsOn ? 100 : 20, 0);
        return b;
    }
}
