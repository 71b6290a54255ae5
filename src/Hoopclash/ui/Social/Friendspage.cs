using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The friends page: the player's social-network friends who run the game now, each with an invite
/// button per mode. Without a social session it sends the player to the social sign-in prompt.
/// </summary>
public sealed class Friendspage : Component
{
    public const string NoOnlineLine = "No Online Users found.";

    public Page? page;
    /// <summary>Makes one friend row under the given container.</summary>
    public Func<Transform, FriendViewer>? templateFriendViewer;
    public Panel? panelMain;
    public Transform? parentInstantiation;
    public FriendMatch? friendMatch;
    public ClientCommunication? clientCommunication;

    /// <summary>The rows of the last refresh, in list order.</summary>
    public IReadOnlyList<FriendViewer> Rows => parentInstantiation == null ? Array.Empty<FriendViewer>()
        : Enumerable.Range(0, parentInstantiation.ChildCount).Select(i => parentInstantiation.GetChild(i).GameObject)
            .Where(g => !g.IsDestroyed).Select(g => g.GetComponent<FriendViewer>()).OfType<FriendViewer>().ToList();

    protected override void Awake()
    {
        panelMain = page?.GetPanel("main");
        friendMatch ??= GetComponent<FriendMatch>();
        clientCommunication ??= GetComponent<ClientCommunication>();
        if (panelMain == null) return;
        foreach (var e in panelMain.exposeElements)
            if (e.id == "instantiate_parent" && e.component != null) parentInstantiation = e.component.Transform;
    }

    public void UpdatePage()
    {
        var session = Database.facebookManager;
        if (!session.IsLoggedIn)
        {
            Process.Message(Localization.GetText("should_log_fb"), () => UIBox.Instance?.ChangePage(Pages.Facebook));
            return;
        }
        var stop = Process.Loading();
        session.GetUserFriends("me", friends =>
        {
            void Show()
            {
                stop();
                if (IsDestroyed) return;
                Clear();
                var made = 0;
                foreach (var friend in friends)
                {
                    if (!friend.isOnline || templateFriendViewer == null || parentInstantiation == null) continue;
                    var row = templateFriendViewer(parentInstantiation);
                    var f = friend;
                    row.Initiate(f, mode => InviteFriend(f, mode));
                    made++;
                }
                Layout();
                if (made == 0)
                {
                    Log.Info(NoOnlineLine);
                    Process.Message(Localization.GetText("no_online"), null);
                }
            }
            if (clientCommunication != null) clientCommunication.GetOnlineFriends(friends, Show);
            else Show();
        });
    }

    private void Clear()
    {
        if (parentInstantiation == null) return;
        for (int i = parentInstantiation.ChildCount - 1; i >= 0; i--)
        {
            var child = parentInstantiation.GetChild(i).GameObject;
            // Out of the container at once, so this refresh's rows are the only ones counted and laid out.
            child.Transform.SetParent(null);
            GameObject.Destroy(child);
        }
    }

    // Rows one under the other; the container grows with them, so the scroll view can move it.
    private void Layout()
    {
        if (parentInstantiation == null) return;
        var rows = Rows;
        for (int i = 0; i < rows.Count; i++)
        {
            var rect = rows[i].GetComponent<UIRect>();
            if (rect != null) rect.AnchoredPosition = new System.Numerics.Vector2(0, i * FriendsBuilder.RowPitch);
        }
        var content = parentInstantiation.GameObject.GetComponent<UIRect>();
        if (content != null) content.SizeDelta = new System.Numerics.Vector2(content.SizeDelta.X, Math.Max(1, rows.Count) * FriendsBuilder.RowPitch);
    }

    /// <summary>The inviter's side: open the friend room named after this player, and send the invitation once it exists.</summary>
    public void InviteFriend(FBUser friend, int mode)
    {
        var me = Database.facebookManager.loginInfo;
        if (me == null || string.IsNullOrEmpty(me.id))
        {
            Log.Error("Friendspage.cs no social login to invite from method id : InviteFriend");
            return;
        }
        var token = friend.gToken;
        Action send = () => clientCommunication?.SendMessage(token, me.id, me.name, mode.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var withFriend = clientCommunication?.withFriend ?? ((id, creator, s, m) => MatchMaker.Instance?.WithFriend(id, creator, s, m));
        withFriend(me.id, true, send, mode);
        // The versus page shows the wait for the friend; its exit button gives up.
        UIBox.Instance?.ChangePage(Pages.Versus);
    }
}
