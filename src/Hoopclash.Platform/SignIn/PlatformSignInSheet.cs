/*
 * Draws a sign-in question over the game and reports the player's choice through a callback. Show
 * builds the sheet and keeps the callback; both buttons lead to Answer, which removes the sheet
 * and passes the choice on. The callback is held for one answer only.
 */
using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash.Platform;

/// <summary>The platform's small sign-in sheet in the game window: sign in on this device, or not now.</summary>
public sealed class PlatformSignInSheet : IPlatformSignInSheet
{
    private GameObject? _root;
    private Action<bool>? _onAnswer;

    public GameObject? Root => _root != null && !_root.IsDestroyed ? _root : null;

    public void Show(Action<bool> onAnswer)
    {
        // A question still open is answered as declined first, so its caller is not left waiting;
        // this must come before the new callback is stored.
        Answer(false);
        _onAnswer = onAnswer;
        _root = new GameObject("PlatformSignInSheet");
        // Keeps the sheet on screen if a scene loads while the player decides.
        GameObject.DontDestroyOnLoad(_root);
        _root.AddComponent<Canvas>().SortingOrder = 950;
        Ui.Box(_root, "Dim", new Color(0, 0, 0, 0.5f), raycast: true).GetComponent<UIRect>()!.Stretch();
        var sheet = Ui.Box(_root, "Sheet", Color.FromHex("#FFFFFF"), 36, raycast: true).GameObject;
        sheet.GetComponent<UIRect>()!.Place(Ui.Bottom, new Vector2(0, -40), new Vector2(1000, 620)).Pivot = new Vector2(0.5f, 1);
        Ui.Label(sheet, "Title", "Game services", 56, Color.FromHex("#01875F"), bold: true).GetComponent<UIRect>()!.Place(Ui.Top, new Vector2(0, 80), new Vector2(900, 90));
        Ui.Label(sheet, "Text", "Sign in on this device to keep your progress with your platform account.", 38, Color.FromHex("#3C4043"))
            .GetComponent<UIRect>()!.Place(Ui.Top, new Vector2(0, 210), new Vector2(880, 140));
        MakeButton(sheet, "NotNow", "Not now", Color.FromHex("#E8EAED"), Color.FromHex("#3C4043"), -230, () => Answer(false));
        MakeButton(sheet, "SignIn", "Sign in", Color.FromHex("#01875F"), Color.White, 230, () => Answer(true));
    }

    /// <summary>Closes the sheet with an answer (false: the player declined).</summary>
    public void Answer(bool signIn)
    {
        if (_root != null) GameObject.Destroy(_root);
        _root = null;
        var then = _onAnswer;
        // Cleared before the call, so the callback may show a new sheet, and a second Answer finds
        // nothing to invoke.
        _onAnswer = null;
        then?.Invoke(signIn);
    }

    /// <summary>
    /// The x offsets of -230 and 230 with a width of 400 leave a gap of 60 between the two buttons.
    /// </summary>
    private static void MakeButton(GameObject parent, string name, string caption, Color color, Color ink, float x, Action onClick)
    {
        var img = Ui.Box(parent, name, color, 50, raycast: true);
        img.GetComponent<UIRect>()!.Place(Ui.Top, new Vector2(x, 420), new Vector2(400, 110));
        var b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        b.OnClick.AddListener(onClick);
        Ui.Label(img.GameObject, "Text", caption, 42, ink, bold: true).GetComponent<UIRect>()!.Stretch();
    }
}
