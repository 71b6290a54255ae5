using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>Builders of the themed pieces every page is made of: cards with depth, raised buttons, labels, icons.</summary>
public static class Ui
{
    public static Vector2 V(float x, float y) => new(x, y);
    public static readonly Vector2 Top = new(0.5f, 0), Center = new(0.5f, 0.5f), Bottom = new(0.5f, 1);
    public static readonly Vector2 TopLeft = new(0, 0), TopRight = new(1, 0), Left = new(0, 0.5f), Right = new(1, 0.5f);

    public static UIRect Rect(GameObject parent, string name) => new GameObject(name, parent.Transform).AddComponent<UIRect>();

    /// <summary>A screen canvas of the theme: the portrait reference layout kept whole (letterboxed) in any window.</summary>
    public static GameObject ThemedCanvas(string name, int sortingOrder)
    {
        var root = new GameObject(name);
        var canvas = root.AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.FitInside;
        canvas.ReferenceResolution = Theme.Reference;
        canvas.SortingOrder = sortingOrder;
        root.AddComponent<UIRect>().Stretch();
        return root;
    }

    public static Image Box(GameObject parent, string name, Color color, float radius = 0, bool raycast = false)
    {
        var img = Rect(parent, name).GameObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>A circle of the given diameter centred at <paramref name="position"/> (from the anchor).</summary>
    public static Image Circle(GameObject parent, string name, Color color, Vector2 anchor, Vector2 position, float diameter)
    {
        var img = Box(parent, name, color, diameter / 2);
        img.GetComponent<UIRect>()!.Place(anchor, position, V(diameter, diameter));
        return img;
    }

    /// <summary>A rounded card with a soft shadow under it; children go on the returned object, over the card.</summary>
    public static GameObject Card(GameObject parent, string name, Color color, float radius = Theme.RadiusCard, bool raycast = false)
    {
        var root = Rect(parent, name).GameObject;
        Box(root, "Shadow", Theme.Shadow, radius).GetComponent<UIRect>()!.Stretch(0, Theme.ShadowOffset, 0, -Theme.ShadowOffset);
        var body = Box(root, "Body", color, radius, raycast);
        body.GetComponent<UIRect>()!.Stretch();
        // A lighter band along the top edge gives the card a lit rim.
        var rim = Box(root, "Rim", Color.White.WithAlpha(0.035f), radius).GetComponent<UIRect>()!;
        rim.AnchorMin = V(0, 0); rim.AnchorMax = V(1, 0); rim.Pivot = V(0.5f, 0);
        rim.AnchoredPosition = V(0, 0);
        rim.SizeDelta = V(-12, Math.Min(radius * 2, 40));
        return root;
    }

    public static Text Label(GameObject parent, string name, string value, float size, Color color,
        FontFace face = FontFace.Text, bool bold = false, TextAlign align = TextAlign.MiddleCenter)
    {
        var t = Rect(parent, name).GameObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Face = face;
        t.Bold = bold;
        t.Alignment = align;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A label whose text follows the language.</summary>
    public static Text Local(GameObject parent, string name, string key, float size, Color color,
        FontFace face = FontFace.Text, bool bold = false, TextAlign align = TextAlign.MiddleCenter, LText.CaseStyle style = LText.CaseStyle.Default)
    {
        var t = Label(parent, name, "", size, color, face, bold, align);
        var lt = t.GameObject.AddComponent<LText>();
        lt.caseStyle = style;
        lt.SetKey(key);
        return t;
    }

    public static Text Icon(GameObject parent, string name, string glyph, float size, Color color)
    {
        var t = Label(parent, name, glyph, size, color, FontFace.Icons);
        t.Wrap = false;
        return t;
    }

    /// <summary>
    /// A raised button: a darker base under a face that sinks when pressed and greys out when disabled.
    /// Children (caption, icon) go on the face: <see cref="FaceOf"/>.
    /// </summary>
    public static Button Raised(GameObject parent, string name, Color face, Color depth, Action? onClick, float radius = Theme.RadiusButton)
    {
        var root = Rect(parent, name).GameObject;
        var baseImg = Box(root, "Base", depth, radius);
        baseImg.GetComponent<UIRect>()!.Stretch(0, Theme.Depth, 0, -Theme.Depth);
        var faceImg = Box(root, "Face", face, radius, raycast: true);
        faceImg.GetComponent<UIRect>()!.Stretch();
        var button = root.AddComponent<Button>();
        button.TargetGraphic = faceImg;
        button.PressedColor = new Color(0.85f, 0.85f, 0.85f, 1f);
        button.DisabledColor = new Color(0.45f, 0.47f, 0.55f, 0.85f);
        root.AddComponent<PressDepth>().face = faceImg.GetComponent<UIRect>();
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    public static GameObject FaceOf(Button button) => button.TargetGraphic!.GameObject;

    /// <summary>A raised button with a caption (a language key) and an optional icon before it.</summary>
    public static Button Captioned(GameObject parent, string name, string key, Color face, Color depth, Action? onClick,
        string? icon = null, float size = Theme.Body)
    {
        var b = Raised(parent, name, face, depth, onClick);
        var f = FaceOf(b);
        if (icon == null)
        {
            Local(f, "Text", key, size, Theme.Ink, FontFace.Display, bold: true, style: LText.CaseStyle.UpperCase).GetComponent<UIRect>()!.Stretch(16, 0, 16, 0);
            return b;
        }
        Icon(f, "Icon", icon, size * 1.25f, Theme.Ink).GetComponent<UIRect>()!.Place(Left, V(30, 0), V(size * 1.4f, size * 1.4f));
        Local(f, "Text", key, size, Theme.Ink, FontFace.Display, bold: true, align: TextAlign.MiddleLeft, style: LText.CaseStyle.UpperCase)
            .GetComponent<UIRect>()!.Stretch(54 + size * 1.4f, 0, 16, 0);
        return b;
    }

    /// <summary>A round raised button holding one icon.</summary>
    public static Button IconButton(GameObject parent, string name, string icon, Color face, Color depth, Action? onClick, float size = 120)
    {
        var b = Raised(parent, name, face, depth, onClick, size / 2);
        Icon(FaceOf(b), "Icon", icon, size * 0.56f, Theme.Ink).GetComponent<UIRect>()!.Stretch();
        return b;
    }

    /// <summary>Adds an <see cref="ExposeElement"/> to an object.</summary>
    public static ExposeElement Expose(Component primary, string id, params ExtraEE[] extras)
    {
        var e = primary.GameObject.AddComponent<ExposeElement>();
        e.id = id;
        e.component = primary;
        e.extraComponents.AddRange(extras);
        return e;
    }
}

/// <summary>Sinks a raised button's face while it is held, so a press reads as a press.</summary>
public sealed class PressDepth : Component
{
    public UIRect? face;
    private bool _down;

    protected override void Update()
    {
        var b = GameObject.GetComponent<Button>();
        var down = b != null && b.IsPressed;
        if (down == _down || face == null) return;
        _down = down;
        face.OffsetMin = Ui.V(0, down ? Theme.Depth * 0.75f : 0);
        face.OffsetMax = Ui.V(0, down ? Theme.Depth * 0.75f : 0);
    }
}
