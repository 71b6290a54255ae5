/*
 * Builds a modal sheet for one purchase and reports its outcome through the callback given to
 * Show. StoreAdapter opens it with what the store returned, then sends "cancel" for a null answer
 * and "buy" for a method id. The buttons, Buy and Cancel all end in Answer, which tears the sheet
 * down and clears the callback, so a Show is answered at most once. Changing the payment method
 * only moves an index and redraws the label.
 */
using System.Numerics;
using Hoopclash.Engine;
using Hoopclash.Outside.Client;

namespace Hoopclash.Platform;

/// <summary>
/// The store's purchase sheet in the game window, in the store's own look: the product, the app, the price,
/// the payment method (tap to change between the store's test cards), buy and cancel.
/// </summary>
public sealed class StorePurchaseSheet : IStorePurchaseSheet
{
    private static readonly Color StoreGreen = Color.FromHex("#01875F"), Ink = Color.FromHex("#202124"), Grey = Color.FromHex("#5F6368");

    private GameObject? _root;
    private Action<string?>? _onAnswer;
    private IReadOnlyList<StorePaymentMethod> _methods = [];
    /// <summary>
    /// Index into _methods. Show resets it to 0 and later changes stay within the list; it is not
    /// used while the list is empty.
    /// </summary>
    private int _method;
    private Text? _methodLabel;

    /// <summary>
    /// Checks IsDestroyed too, because the object can be destroyed elsewhere while the field still
    /// refers to it.
    /// </summary>
    public GameObject? Root => _root != null && !_root.IsDestroyed ? _root : null;
    /// <summary>The payment method the sheet would buy with now.</summary>
    public string? PaymentMethod => _methods.Count == 0 ? null : _methods[_method].Id;

    public void Show(StoreSheet sheet, string appName, Action<string?> onAnswer)
    {
        // Cancels a sheet still open, so its caller gets an answer. This must come before the new
        // callback is stored, or the new purchase would be cancelled instead.
        Answer(null);
        _onAnswer = onAnswer;
        _methods = sheet.PaymentMethods;
        _method = 0;
        _root = new GameObject("StorePurchaseSheet");
        // StoreAdapter refuses further purchases until this one is answered, so the sheet has to
        // outlast a scene change.
        GameObject.DontDestroyOnLoad(_root);
        _root.AddComponent<Canvas>().SortingOrder = 955;
        Ui.Box(_root, "Dim", new Color(0, 0, 0, 0.55f), raycast: true).GetComponent<UIRect>()!.Stretch();
        var panel = Ui.Box(_root, "Sheet", Color.White, 36, raycast: true).GameObject;
        panel.GetComponent<UIRect>()!.Place(Ui.Bottom, new Vector2(0, 36), new Vector2(1080, 820)).Pivot = new Vector2(0.5f, 1);

        // The store's header: its mark and name.
        Ui.Box(panel, "Handle", Color.FromHex("#DADCE0"), 6).GetComponent<UIRect>()!.Place(Ui.Top, new Vector2(0, 24), new Vector2(120, 12));
        var mark = Ui.Box(panel, "Mark", StoreGreen, 18);
        mark.GetComponent<UIRect>()!.Place(Ui.TopLeft, new Vector2(60, 70), new Vector2(76, 76));
        Ui.Icon(mark.GameObject, "Glyph", Icons.Play, 60, Color.White).GetComponent<UIRect>()!.Stretch();
        Ui.Label(panel, "Store", "Store", 44, Grey, align: TextAlign.MiddleLeft).GetComponent<UIRect>()!.Place(Ui.TopLeft, new Vector2(160, 73), new Vector2(560, 70));
        Ui.Box(panel, "Rule", Color.FromHex("#E8EAED")).GetComponent<UIRect>()!.Place(Ui.Top, new Vector2(0, 180), new Vector2(1000, 3));

        // The product and its price as the store writes it.
        Ui.Label(panel, "Product", sheet.Product.Title, 50, Ink, bold: true, align: TextAlign.MiddleLeft).GetComponent<UIRect>()!.Place(Ui.TopLeft, new Vector2(60, 220), new Vector2(620, 80));
        Ui.Label(panel, "App", appName, 38, Grey, align: TextAlign.MiddleLeft).GetComponent<UIRect>()!.Place(Ui.TopLeft, new Vector2(60, 295), new Vector2(620, 60));
        Ui.Label(panel, "Price", sheet.Product.LocalizedPrice, 54, Ink, bold: true, align: TextAlign.MiddleRight).GetComponent<UIRect>()!.Place(Ui.TopRight, new Vector2(-60, 240), new Vector2(340, 90));

        // The payment method: a tap moves to the next of the store's cards.
        var row = Ui.Box(panel, "Payment", Color.FromHex("#F1F3F4"), 24, raycast: true);
        row.GetComponent<UIRect>()!.Place(Ui.Top, new Vector2(0, 400), new Vector2(960, 130));
        var change = row.GameObject.AddComponent<Button>();
        change.TargetGraphic = row;
        change.OnClick.AddListener(NextMethod);
        Ui.Box(row.GameObject, "Card", Color.FromHex("#1A73E8"), 8).GetComponent<UIRect>()!.Place(Ui.Left, new Vector2(40, 0), new Vector2(90, 60));
        _methodLabel = Ui.Label(row.GameObject, "Method", "", 36, Ink, align: TextAlign.MiddleLeft);
        _methodLabel.GetComponent<UIRect>()!.Stretch(160, 0, 40, 0);
        // The label was created empty; this fills in the first method.
        ShowMethod();

        MakeButton(panel, "Cancel", "Cancel", Color.White, StoreGreen, -250, () => Answer(null));
        MakeButton(panel, "Buy", "Buy", StoreGreen, Color.White, 250, Buy);
    }

    private void NextMethod()
    {
        // Without this check an empty list would make the remainder below divide by zero.
        if (_methods.Count == 0) return;
        // Wraps round: with three methods the index goes 0, 1, 2, 0.
        _method = (_method + 1) % _methods.Count;
        ShowMethod();
    }

    private void ShowMethod()
    {
        // The label is null once the sheet is answered, while the methods remain.
        if (_methodLabel != null) _methodLabel.Value = _methods.Count == 0 ? "" : _methods[_method].Label;
    }

    /// <summary>Chooses a payment method by its id (the store's "card", "declining-card", "slow-card").</summary>
    public void ChoosePaymentMethod(string id)
    {
        // An unknown id leaves the choice as it was; if two methods shared an id, the later would
        // win. Call it after Show, which goes back to the first method.
        for (var i = 0; i < _methods.Count; i++)
            if (_methods[i].Id == id) { _method = i; ShowMethod(); }
    }

    public void Buy() => Answer(PaymentMethod);

    public void Cancel() => Answer(null);

    private void Answer(string? payment)
    {
        if (_root != null) GameObject.Destroy(_root);
        _root = null;
        _methodLabel = null;
        // The callback is taken out and the field cleared before the call, so a second tap finds
        // nothing to answer and a callback that calls Show again starts from a clean state.
        var then = _onAnswer;
        _onAnswer = null;
        then?.Invoke(payment);
    }

    private static void MakeButton(GameObject parent, string name, string caption, Color color, Color ink, float x, Action onClick)
    {
        var img = Ui.Box(parent, name, color, 50, raycast: true);
        // Centres at -250 and 250 with a width of 440 leave a gap of 60 between the two buttons.
        img.GetComponent<UIRect>()!.Place(Ui.Top, new Vector2(x, 600), new Vector2(440, 120));
        if (color == Color.White) Ui.Box(img.GameObject, "Outline", Color.FromHex("#DADCE0"), 50).GetComponent<UIRect>()!.Stretch(-3, -3, -3, -3);
        // The outline reaches 3 beyond the button on each side and also covers it, so a white
        // button needs a face above the outline to leave just a rim. The caption is added last to
        // lie on top.
        var face = color == Color.White ? Ui.Box(img.GameObject, "Face", Color.White, 48) : img;
        if (face != img) face.GetComponent<UIRect>()!.Stretch();
        var b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        b.OnClick.AddListener(onClick);
        Ui.Label(img.GameObject, "Text", caption, 44, ink, bold: true).GetComponent<UIRect>()!.Stretch();
    }
}
