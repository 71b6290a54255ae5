using Hoopclash.Engine;
using static Hoopclash.Ui;

namespace Hoopclash;

/// <summary>
/// The social sign-in prompt page: why to connect, and the social login button. Once connected the
/// player goes back to the page that sent them here (the friends page).
/// </summary>
public static class SocialPromptBuilder
{
    public static Page Build(GameObject pagesRoot)
    {
        var (go, _) = PageBuilder.Frame(pagesRoot, "Page_Facebook");
        var panel = PageBuilder.Panel(go, "panel_social");
        var p = panel.GameObject;
        PageBuilder.TitleBar(p, "connect_social");
        var card = Card(p, "Card", Theme.Card);
        card.GetComponent<UIRect>()!.Place(Top, V(0, PageBuilder.ContentTop + 80), V(900, 760));
        Circle(card, "Halo", Theme.Blue.WithAlpha(0.18f), Top, V(0, 0), 240).GetComponent<UIRect>()!.Place(Top, V(0, 60), V(240, 240));
        Icon(card, "Icon", Icons.Friends, 150, Theme.Blue).GetComponent<UIRect>()!.Place(Top, V(0, 100), V(170, 160));
        Local(card, "Note", "social_prompt", Theme.Body, Theme.InkMuted).GetComponent<UIRect>()!.Place(Top, V(0, 330), V(800, 200));
        var login = Captioned(card, "btn_social_login", "login_social", Theme.Blue, Theme.BlueDeep, null, Icons.Person);
        login.GetComponent<UIRect>()!.Place(Top, V(0, 560), V(640, 140));
        login.GameObject.AddComponent(new FacebookLoginBtn { button = login });
        go.AddComponent<ReturnAfterSocialLogin>();
        return PageBuilder.Page(go, panel);
    }
}

/// <summary>On the prompt page, a successful social login goes back to where the player came from.</summary>
public sealed class ReturnAfterSocialLogin : Component
{
    protected override void OnEnable() => TheFacebookManager.onLogin += Back;
    protected override void OnDisable() => TheFacebookManager.onLogin -= Back;

    private void Back(LoginInfo info)
    {
        var box = UIBox.Instance;
        if (box == null || box.CurrentValue != Pages.Facebook) return;
        if (box.previousPages.Count > 0) box.PreviousPage();
        else box.ResetTo(Pages.Homepage);
    }
}
