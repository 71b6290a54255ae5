using Hoopclash.Engine;
using static Hoopclash.Ui;

namespace Hoopclash;

/// <summary>
/// A debug overlay for the friend machinery beside the friends page: with <see cref="test"/> set it
/// shows a social login button and a (do-nothing) online users button in the page's corner.
/// </summary>
public sealed class FriendMatch : Component
{
    public bool test;
    private readonly Action<LoginInfo> onLogin = _ => { };
    private GameObject? overlay;

    protected override void Awake() => TheFacebookManager.onLogin += onLogin;

    protected override void OnDestroy() => TheFacebookManager.onLogin -= onLogin;

    protected override void Start()
    {
        if (!test) return;
        overlay = Rect(GameObject, "FriendMatchDebug").Place(TopLeft, V(20, 20), V(420, 220)).GameObject;
        Raised(overlay, "LoginFacebook", Theme.Blue, Theme.BlueDeep, LoginFacebook).GetComponent<UIRect>()!.Place(TopLeft, V(0, 0), V(420, 96));
        Label(FaceOf(overlay.Transform.GetChild(0).GameObject.GetComponent<Button>()!), "Text", "Login Facebook", Theme.Caption, Theme.Ink).GetComponent<UIRect>()!.Stretch();
        var online = Raised(overlay, "GetOnlineUsers", Theme.CardHigh, Theme.Night, null);
        online.GetComponent<UIRect>()!.Place(TopLeft, V(0, 116), V(420, 96));
        Label(FaceOf(online), "Text", "Get Online Users", Theme.Caption, Theme.Ink).GetComponent<UIRect>()!.Stretch();
    }

    private void LoginFacebook()
    {
        var session = Database.facebookManager;
        session.Initialize(ok =>
        {
            if (!ok) return;
            session.Login(_ => Log.Info("LoggedIn facebook."));
        });
    }
}
