/*
 * Offers three sign-in buttons and passes the chosen method to the callback given to Activate,
 * which replaces any earlier one and shows the prompt.
 */
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>The sign-in choice: guest, the platform game services, or the social network.</summary>
public sealed class LoginPrompt : Component
{
    public Button? btnGuest;
    public Button? btnGoogle;
    public Button? btnFacebook;
    public Action<AuthParams.Type>? onPressedLogin;

    public bool IsShown => GameObject.ActiveSelf;

    protected override void Awake()
    {
        btnGuest?.OnClick.AddListener(() => OnPressedLogin(AuthParams.Type.Guest));
        btnGoogle?.OnClick.AddListener(() => OnPressedLogin(AuthParams.Type.Google));
        btnFacebook?.OnClick.AddListener(() => OnPressedLogin(AuthParams.Type.Facebook));
    }

    public void Activate(Action<AuthParams.Type> callback)
    {
        onPressedLogin = callback;
        GameObject.SetActive(true);
    }

    public void OnPressedLogin(AuthParams.Type type)
    {
        // Hidden before the callback runs, so a callback that calls Activate again leaves the
        // prompt up.
        GameObject.SetActive(false);
        onPressedLogin?.Invoke(type);
    }
}
