/*
 * Builds the friends page and the rows that go in it. Build lays out the title bar and a vertical
 * scroll list that starts without rows, then gives the Friendspage controller the page, the two
 * alwaysOn components and Row as the function that makes a row. The list's content is exposed as
 * "instantiate_parent", the id by which it can be found again. Row only arranges parts and hands
 * them to a FriendViewer: the name and initial start empty, and no click listeners are added here.
 */
using System.Numerics;
using Hoopclash.Engine;
using static Hoopclash.Ui;

namespace Hoopclash;

/// <summary>The friends page: a scrolling list of friend rows, and the presence and invitation machinery beside it.</summary>
public static class FriendsBuilder
{
    /// <summary>
    /// A pitch of 244 against a height of 220 leaves a gap of 24 between rows set one pitch apart.
    /// </summary>
    public const float RowHeight = 220, RowPitch = 244, ListWidth = 960;

    public static Friendspage Build(GameObject pagesRoot, GameObject alwaysOn)
    {
        var (go, activity) = PageBuilder.Frame(pagesRoot, "Page_Friends");
        var panel = PageBuilder.Panel(go, "main");
        var p = panel.GameObject;
        PageBuilder.TitleBar(p, "friends");
        Local(p, "Subtitle", "online", Theme.Caption, Theme.Green, FontFace.Display, bold: true, style: LText.CaseStyle.UpperCase)
            .GetComponent<UIRect>()!.Place(Top, V(0, MenuBuilder.HeaderHeight + 150), V(800, 50));

        // The fill is practically invisible; the box is there, with raycast on, so that a drag
        // starting between or below the rows still lands on the list.
        var view = Box(p, "List", Theme.Night.WithAlpha(0.001f), raycast: true);
        // The view is 40 wider than the rows and runs from ContentTop to 80 above the bottom of
        // the reference height.
        view.GetComponent<UIRect>()!.Place(Top, V(0, PageBuilder.ContentTop), V(ListWidth + 40, Theme.Reference.Y - PageBuilder.ContentTop - 80));
        // The content starts one pitch tall, room for a single row, and nothing in this builder
        // makes it grow with the number of friends.
        var content = Rect(view.GameObject, "instantiate_parent").Place(Top, V(0, 0), V(ListWidth, RowPitch));
        var scroll = view.GameObject.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Horizontal = false;
        panel.exposeElements = new[] { Expose(content, "instantiate_parent") };

        // Presence starts with the menu, not with the first visit of this page: friends see the player online at once.
        var communication = alwaysOn.AddComponent<ClientCommunication>();
        var debug = alwaysOn.AddComponent<FriendMatch>();
        var page = PageBuilder.Page(go, panel);
        // The controller's fields are filled before it is added, so they are already set when its
        // first lifecycle method runs.
        var controller = (Friendspage)go.AddComponent(new Friendspage
        {
            page = page, clientCommunication = communication, friendMatch = debug, templateFriendViewer = Row,
        });
        // The page refreshes through its activity's enable event, so nobody has to call UpdatePage
        // when opening it.
        activity.onEnable.AddListener(controller.UpdatePage);
        return controller;
    }

    /// <summary>One friend row: picture over the initial, name, the online mark, and the two invite buttons.</summary>
    public static FriendViewer Row(Transform parent)
    {
        var card = Card(parent.GameObject, "Friend", Theme.Card);
        card.GetComponent<UIRect>()!.Place(Top, Vector2.Zero, V(ListWidth, RowHeight));
        var disc = Circle(card, "Avatar", Theme.CardHigh, Left, V(100, 0), 160);
        disc.GetComponent<UIRect>()!.Place(Left, V(30, 0), V(160, 160));
        var initial = Label(disc.GameObject, "Initial", "", 72, Theme.Ink, FontFace.Display, bold: true);
        initial.GetComponent<UIRect>()!.Stretch();
        var picture = Box(disc.GameObject, "Picture", Color.White, 64);
        picture.GetComponent<UIRect>()!.Stretch(16, 16, 16, 16);
        // The picture lies over the initial and starts inactive, so the letter shows until the
        // picture is switched on.
        picture.GameObject.SetActive(false);

        var name = Label(card, "Name", "", Theme.Body, Theme.Ink, FontFace.Display, bold: true, align: TextAlign.MiddleLeft);
        name.GetComponent<UIRect>()!.Place(TopLeft, V(220, 36), V(380, 80));
        // The name box ends at 220 + 380 = 600, exactly where the invite buttons begin (960 - 30 -
        // 330), so a long name shrinks, down to size 26, to stay clear of them.
        name.BestFit = true;
        name.MinFontSize = 26;
        Circle(card, "OnlineDot", Theme.Green, TopLeft, V(0, 0), 22).GetComponent<UIRect>()!.Place(TopLeft, V(222, 136), V(22, 22));
        Local(card, "Online", "online", Theme.Small, Theme.Green, FontFace.Display, bold: true, align: TextAlign.MiddleLeft, style: LText.CaseStyle.UpperCase)
            .GetComponent<UIRect>()!.Place(TopLeft, V(256, 122), V(300, 50));

        // The two buttons fill the row's height evenly: 22 to 102 and 118 to 198, with 16 between
        // them and 22 left at the bottom of 220.
        var sr = Captioned(card, "btn_invite_sr", "shoot_race", Theme.Orange, Theme.OrangeDeep, null, Icons.Ball, Theme.Small);
        sr.GetComponent<UIRect>()!.Place(TopRight, V(-30, 22), V(330, 80));
        var ad = Captioned(card, "btn_invite_ad", "att_def", Theme.Blue, Theme.BlueDeep, null, Icons.Bolt, Theme.Small);
        ad.GetComponent<UIRect>()!.Place(TopRight, V(-30, 118), V(330, 80));

        return (FriendViewer)card.AddComponent(new FriendViewer { imgPicture = picture, labelName = name, labelInitial = initial, btnInviteSR = sr, btnInviteAD = ad });
    }
}
