using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>Connects the social network from the button it sits on; the button is offered only while not logged in.</summary>
public sealed class FacebookLoginBtn : Component
{
    public Button? button;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        button?.OnClick.AddListener(OnPressedFacebook);
    }

    protected override void OnEnable()
    {
        if (button != null) button.Interactable = !Database.facebookManager.IsLoggedIn;
    }

    public void OnPressedFacebook()
    {
        var session = Database.facebookManager;
        if (session.IsLoggedIn) return;
        session.Initialize(ok =>
        {
            if (!ok) return;
            if (button != null) button.Interactable = false;
            session.Login(info =>
            {
                if (button != null) button.Interactable = info == null || string.IsNullOrEmpty(info.id);
            });
        });
    }
}
