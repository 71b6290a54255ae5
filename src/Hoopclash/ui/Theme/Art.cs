using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>Pictures drawn from shapes: the two language flags, player avatars and the arena backdrop.</summary>
public static class Art
{
    private static readonly Color FlagRed = Color.FromHex("#E30A17");
    private static readonly Color UsRed = Color.FromHex("#B22234");
    private static readonly Color UsBlue = Color.FromHex("#3C3B6E");

    /// <summary>The Turkish flag: white crescent and star on red, in a rectangle of 3:2.</summary>
    public static GameObject TurkishFlag(GameObject parent, string name, Vector2 size)
    {
        var root = Ui.Box(parent, name, FlagRed, 8).GameObject;
        root.GetComponent<UIRect>()!.SetSize(size);
        float h = size.Y;
        // Crescent: a white disc with a red disc over it, shifted towards the fly.
        Ui.Circle(root, "Moon", Color.White, Ui.Left, Ui.V(size.X * 0.2f + h * 0.25f - h * 0.25f, 0), h * 0.5f)
            .GetComponent<UIRect>()!.Place(Ui.Left, Ui.V(size.X * 0.14f, 0), Ui.V(h * 0.5f, h * 0.5f));
        Ui.Circle(root, "Shade", FlagRed, Ui.Left, Vector2.Zero, h * 0.4f)
            .GetComponent<UIRect>()!.Place(Ui.Left, Ui.V(size.X * 0.14f + h * 0.125f, 0), Ui.V(h * 0.4f, h * 0.4f));
        var star = Ui.Icon(root, "Star", Icons.Star, h * 0.3f, Color.White);
        star.GetComponent<UIRect>()!.Place(Ui.Left, Ui.V(size.X * 0.14f + h * 0.47f, 0), Ui.V(h * 0.3f, h * 0.3f));
        star.Transform.LocalEulerAngles = new Vector3(0, 0, -18);
        return root;
    }

    /// <summary>The US flag: thirteen stripes and a blue canton with rows of stars.</summary>
    public static GameObject UsFlag(GameObject parent, string name, Vector2 size)
    {
        var root = Ui.Rect(parent, name);
        root.SetSize(size);
        float stripe = size.Y / 13f;
        for (int i = 0; i < 13; i++)
            Ui.Box(root.GameObject, "Stripe" + i, i % 2 == 0 ? UsRed : Color.White).GetComponent<UIRect>()!
                .Place(Ui.TopLeft, Ui.V(0, i * stripe), Ui.V(size.X, stripe + 0.5f));
        var canton = Ui.Box(root.GameObject, "Canton", UsBlue).GameObject;
        canton.GetComponent<UIRect>()!.Place(Ui.TopLeft, Vector2.Zero, Ui.V(size.X * 0.4f, stripe * 7));
        float cw = size.X * 0.4f, ch = stripe * 7, dot = Math.Max(2, ch / 9);
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 5; c++)
                Ui.Circle(canton, $"Star{r}{c}", Color.White, Ui.TopLeft, Vector2.Zero, dot).GetComponent<UIRect>()!
                    .Place(Ui.TopLeft, Ui.V(cw * (c + 0.5f) / 5 - dot / 2, ch * (r + 0.5f) / 4 - dot / 2), Ui.V(dot, dot));
        return root.GameObject;
    }

    /// <summary>A round avatar: a coloured ring and disc with the player's initial.</summary>
    public static Text Avatar(GameObject parent, string name, Vector2 anchor, Vector2 position, float diameter, Color ring, out GameObject root)
    {
        root = Ui.Circle(parent, name, ring, anchor, position, diameter).GameObject;
        root.GetComponent<UIRect>()!.Place(anchor, position, Ui.V(diameter, diameter));
        var inner = Ui.Circle(root, "Disc", Theme.NightHigh, Ui.Center, Vector2.Zero, diameter - 16).GameObject;
        inner.GetComponent<UIRect>()!.Place(Ui.Center, Vector2.Zero, Ui.V(diameter - 16, diameter - 16));
        var initial = Ui.Label(inner, "Initial", "", diameter * 0.46f, Theme.Ink, FontFace.Display, bold: true);
        initial.GetComponent<UIRect>()!.Stretch(0, diameter * 0.04f, 0, 0);
        return initial;
    }

    /// <summary>The first letter of a name for an avatar, upper case in the game's language.</summary>
    public static string Initial(string? name) =>
        string.IsNullOrEmpty(name) ? "?" : Localization.ToUpper(name.Substring(0, 1));

    /// <summary>The arena behind every page: night floor, a glow and the lines of a court, over the whole window.</summary>
    public static void Backdrop(GameObject parent)
    {
        var root = Ui.Box(parent, "Backdrop", Theme.Night, raycast: true).GameObject;
        root.GetComponent<UIRect>()!.Stretch();
        var line = Theme.Stroke.WithAlpha(0.35f);
        // Centre circle (a ring: a line-coloured disc under a floor-coloured one) and the half-way line.
        Ui.Circle(root, "Ring", line, Ui.Center, Vector2.Zero, 560);
        Ui.Circle(root, "RingIn", Theme.Night, Ui.Center, Vector2.Zero, 548);
        Ui.Circle(root, "Jump", line, Ui.Center, Vector2.Zero, 170);
        Ui.Circle(root, "JumpIn", Theme.Night, Ui.Center, Vector2.Zero, 158);
        var mid = Ui.Box(root, "Halfway", line).GetComponent<UIRect>()!;
        mid.AnchorMin = Ui.V(0, 0.5f); mid.AnchorMax = Ui.V(1, 0.5f); mid.Pivot = Ui.Center;
        mid.AnchoredPosition = Vector2.Zero; mid.SizeDelta = Ui.V(0, 6);
    }
}
