using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The accept/decline dialog (friend invitations, the launcher's sign-in failure). One lives for the
/// whole run; copies made by later scenes remove themselves.
/// </summary>
public sealed class Dialog : Component
{
    private static Dialog? instance;

    public Button? btnDecline;
    public Button? btnAccept;
    public Text? label;
    /// <summary>The dialog's panel, shown and hidden.</summary>
    public GameObject? gameObj;

    /// <summary>The live dialog.</summary>
    public static Dialog? Instance => instance != null && !instance.IsDestroyed ? instance : null;

    /// <summary>Whether the dialog is on screen.</summary>
    public bool IsShown => gameObj != null && gameObj.ActiveSelf;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Shows <paramref name="text"/> with two actions on the live dialog.</summary>
    public static void Show(string text, Action? onAccept, Action? onDecline)
    {
        var dialog = Instance;
        if (dialog == null)
        {
            Log.Error("Dialog.cs there is no dialog to show \"" + text + "\" method id : Show()");
            return;
        }
        dialog.IShow(text, onAccept, onDecline);
    }

    /// <summary>
    /// Replaces the text and both actions. The panel is hidden before an action runs, so an action
    /// that shows the dialog again leaves it up with the new content.
    /// </summary>
    public void IShow(string text, Action? onAccept, Action? onDecline)
    {
        Layout(message: null);
        if (label != null) label.Value = text;
        if (btnAccept != null)
        {
            btnAccept.OnClick.RemoveAllListeners();
            btnAccept.OnClick.AddListener(() => { OnAccept(); onAccept?.Invoke(); });
        }
        if (btnDecline != null)
        {
            btnDecline.OnClick.RemoveAllListeners();
            btnDecline.OnClick.AddListener(() => { OnDecline(); onDecline?.Invoke(); });
        }
        gameObj?.SetActive(true);
    }

    /// <summary>A message with one button (its caption a language key); the button closes it, then runs <paramref name="onPressed"/>.</summary>
    public static void Message(string text, string buttonKey, Action? onPressed)
    {
        var dialog = Instance;
        if (dialog == null)
        {
            Log.Error("Dialog.cs there is no dialog to show \"" + text + "\" method id : Message()");
            return;
        }
        dialog.IShow(text, onPressed, null);
        dialog.Layout(buttonKey);
    }

    /// <summary>Closes the dialog as its decline button would (Escape), or its only button for a message.</summary>
    public static bool Dismiss()
    {
        var d = Instance;
        if (d == null || !d.IsShown) return false;
        if (d.btnDecline is { } decline && decline.GameObject.ActiveSelf) decline.Click();
        else if (d.btnAccept is { } accept && d.btnDecline == null) accept.Click();
        else d.gameObj?.SetActive(false);
        return true;
    }

    // Two buttons side by side, or the accept button alone in the middle with the given caption.
    private void Layout(string? message)
    {
        btnDecline?.GameObject.SetActive(message == null);
        if (btnAccept == null) return;
        var rect = btnAccept.GetComponent<UIRect>()!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(message == null ? 0.73f : 0.5f, 1f);
        var caption = btnAccept.Transform.FindDeep("label")?.GameObject.GetComponent<LText>();
        caption?.SetKey(message ?? "accept");
    }

    public void OnAccept() => gameObj?.SetActive(false);

    public void OnDecline() => gameObj?.SetActive(false);

    /// <summary>Builds the dialog: a dimmed screen with a card, the text and the two buttons.</summary>
    public static Dialog Create(int sortingOrder = 900)
    {
        var root = new GameObject("Dialog");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var dialog = root.AddComponent<Dialog>();
        if (dialog.IsDestroyed || Instance != dialog) return Instance ?? dialog;

        var panel = new GameObject("panel", root.Transform);
        panel.AddComponent<UIRect>().Stretch();
        // The dim backdrop catches every press, so nothing behind the dialog can be touched.
        var dim = panel.AddComponent<Image>();
        dim.Color = new Color(0f, 0f, 0f, 0.6f);

        var card = new GameObject("card", panel.Transform);
        card.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 620));
        var cardImage = card.AddComponent<Image>();
        cardImage.Color = Color.FromHex("#1C2847");
        cardImage.CornerRadius = 44;

        var text = new GameObject("label", card.Transform);
        text.AddComponent<UIRect>().Stretch(50, 50, 50, 210);
        var labelText = text.AddComponent<Text>();
        labelText.FontSize = 46;
        labelText.Color = Color.FromHex("#F4F7FF");
        labelText.BestFit = true;
        labelText.MinFontSize = 28;
        labelText.RaycastTarget = false;

        dialog.btnDecline = MakeButton(card.Transform, "btn_decline", 0.27f, Color.FromHex("#E5484D"), "decline");
        dialog.btnAccept = MakeButton(card.Transform, "btn_accept", 0.73f, Color.FromHex("#2EC46D"), "accept");
        dialog.label = labelText;
        dialog.gameObj = panel;
        panel.SetActive(false);
        return dialog;
    }

    private static Button MakeButton(Transform parent, string name, float x, Color color, string key)
    {
        var go = new GameObject(name, parent);
        var rect = go.AddComponent<UIRect>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(x, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = new Vector2(0, -50);
        rect.SizeDelta = new Vector2(340, 130);
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = 28;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;

        var caption = new GameObject("label", go.Transform);
        caption.AddComponent<UIRect>().Stretch();
        var text = caption.AddComponent<Text>();
        text.FontSize = 44;
        text.Bold = true;
        text.Face = FontFace.Display;
        text.Color = Color.White;
        text.RaycastTarget = false;
        var localized = caption.AddComponent<LText>();
        localized.id = key;
        localized.caseStyle = LText.CaseStyle.UpperCase;
        return button;
    }
}
