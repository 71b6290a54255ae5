/*
 * Builds UI object trees in code, with a canvas as the root and rectangles, images, labels and
 * buttons as children of a given parent. Rect is the base step: Box and Label add a graphic to it,
 * Button builds on Box, and LocalLabel builds on Label. The child builders set no size or
 * position, so the caller lays out the result through its UIRect.
 */
using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>Small builders for screens made in code (rectangles, labels, buttons).</summary>
public static class UiKit
{
    public static readonly Color Panel = new(0.07f, 0.09f, 0.16f, 0.92f);
    public static readonly Color Accent = new(0.96f, 0.47f, 0.12f);
    public static readonly Color AccentDim = new(0.42f, 0.25f, 0.14f);
    public static readonly Color Blue = new(0.2f, 0.45f, 0.95f);
    public static readonly Color Muted = new(0.7f, 0.74f, 0.82f);

    /// <summary>
    /// Leaves ScaleMode at the engine's default, unlike Ui.ThemedCanvas, which selects FitInside.
    /// </summary>
    public static GameObject Canvas(string name, int sortOrder = 0)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvas.SortingOrder = sortOrder;
        go.AddComponent<UIRect>().Stretch();
        return go;
    }

    public static UIRect Rect(GameObject parent, string name) => new GameObject(name, parent.Transform).AddComponent<UIRect>();

    /// <summary>
    /// Ignores the pointer unless raycast is passed as true, so a decorative box does not catch
    /// presses.
    /// </summary>
    public static Image Box(GameObject parent, string name, Color color, float corner = 0, bool raycast = false)
    {
        var r = Rect(parent, name);
        var img = r.GameObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = corner;
        img.RaycastTarget = raycast;
        return img;
    }

    public static Text Label(GameObject parent, string name, string value, float size, Color color, bool bold = false, TextAlign align = TextAlign.MiddleCenter)
    {
        var t = Rect(parent, name).GameObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Bold = bold;
        t.Alignment = align;
        // A caption placed over a button must not take the press from the image beneath it.
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A label whose text follows the language (a localisation key).</summary>
    public static Text LocalLabel(GameObject parent, string name, string key, float size, Color color, bool bold = false, TextAlign align = TextAlign.MiddleCenter)
    {
        // Starts empty because the text comes from the key given to LText below.
        var t = Label(parent, name, "", size, color, bold, align);
        var lt = t.GameObject.AddComponent<LText>();
        lt.SetKey(key);
        return t;
    }

    public static Button Button(GameObject parent, string name, Color color, Action onClick, float corner = 44)
    {
        // The box turns raycasts off by default, so they are enabled here for the image to receive
        // presses.
        var img = Box(parent, name, color, corner, raycast: true);
        var b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        b.OnClick.AddListener(onClick);
        return b;
    }
}
