using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The menu's one visual theme (written up in docs/ui-theme.md): palette, type scale, spacing,
/// radii, depth and motion. Pages take every colour and size from here.
/// </summary>
public static class Theme
{
    // Palette: a night arena, basketball orange for the main action, gold for money.
    public static readonly Color Night = Color.FromHex("#0B1020");
    public static readonly Color NightHigh = Color.FromHex("#16213D");
    public static readonly Color Card = Color.FromHex("#1C2847");
    public static readonly Color CardHigh = Color.FromHex("#26365E");
    public static readonly Color Stroke = Color.FromHex("#34497A");
    public static readonly Color Orange = Color.FromHex("#FF7A1A");
    public static readonly Color OrangeDeep = Color.FromHex("#B9470A");
    public static readonly Color Blue = Color.FromHex("#2F7BFF");
    public static readonly Color BlueDeep = Color.FromHex("#1A47A8");
    public static readonly Color Green = Color.FromHex("#2EC46D");
    public static readonly Color GreenDeep = Color.FromHex("#17804A");
    public static readonly Color Red = Color.FromHex("#E5484D");
    public static readonly Color RedDeep = Color.FromHex("#97262A");
    public static readonly Color Gold = Color.FromHex("#FFC83D");
    public static readonly Color Diamond = Color.FromHex("#5CE1E6");
    public static readonly Color Ink = Color.FromHex("#F4F7FF");
    public static readonly Color InkMuted = Color.FromHex("#A5B2D4");
    public static readonly Color InkFaint = Color.FromHex("#6B7AA3");
    public static readonly Color Shadow = new(0f, 0f, 0.02f, 0.5f);

    // Type scale (canvas units of the 1080 x 1920 reference).
    public const float Hero = 132, Title = 84, Heading = 60, Body = 42, Caption = 32, Small = 26;

    // Spacing steps, radii and depth.
    public const float Space1 = 12, Space2 = 24, Space3 = 36, Space4 = 56, Space5 = 80;
    public const float RadiusCard = 44, RadiusButton = 36, RadiusPill = 999;
    /// <summary>How far a raised button's base shows below its face; a press sinks the face by it.</summary>
    public const float Depth = 12;
    public const float ShadowOffset = 14;

    // Motion (seconds).
    public const float PageIn = 0.28f, CountUp = 0.5f, Press = 0.06f;

    /// <summary>The reference size of the portrait layout every page is drawn in.</summary>
    public static readonly System.Numerics.Vector2 Reference = new(1080, 1920);
}

/// <summary>Glyphs of the icon font (Material Icons, Apache 2.0) at their code points.</summary>
public static class Icons
{
    public const string Gold = "\ue263", Diamond = "\uead5", Settings = "\ue8b8", Shop = "\ue8cc", Friends = "\ue7ef",
        Leaderboard = "\uf20c", Bags = "\uf19c", Lock = "\ue897", Star = "\ue838", SoundOn = "\ue050", SoundOff = "\ue04f",
        MusicOn = "\ue405", MusicOff = "\ue440", Play = "\ue037", Person = "\ue7fd", Ball = "\uea26", Gift = "\ue8f6",
        Customize = "\uf19e", Back = "\ue5c4", Language = "\ue894", Terms = "\ue873", Privacy = "\uf0dc", Trophy = "\uea23",
        Close = "\ue5cd", ChevronLeft = "\ue5cb", ChevronRight = "\ue5cc", Exit = "\ue879", Bolt = "\uea0b", Timer = "\ue425", Add = "\ue145",
        Hand = "\ue913", ArrowDown = "\ue5db", Video = "\ue63a";

    public static IReadOnlyList<int> All { get; } = new[]
    {
        Gold, Diamond, Settings, Shop, Friends, Leaderboard, Bags, Lock, Star, SoundOn, SoundOff, MusicOn, MusicOff, Play,
        Person, Ball, Gift, Customize, Back, Language, Terms, Privacy, Trophy, Close, ChevronLeft, ChevronRight, Exit, Bolt, Timer, Add, Hand,
        ArrowDown, Video,
    }.Select(s => (int)s[0]).ToArray();
}

/// <summary>Registers the game's font files (embedded content) with the engine.</summary>
public static class ThemeFonts
{
    private static bool _done;

    public static void Install()
    {
        if (_done) return;
        _done = true;
        UiFonts.Register(FontFace.Text, new FontFiles(Read("Lato-Regular.ttf"), Read("Lato-Bold.ttf"), ".ttf", Array.Empty<int>()));
        UiFonts.Register(FontFace.Display, new FontFiles(Read("LeagueSpartan-Bold.otf"), Read("LeagueSpartan-Black.otf"), ".otf", Array.Empty<int>()));
        UiFonts.Register(FontFace.Icons, new FontFiles(Read("MaterialIcons-Regular.ttf"), null, ".ttf", Icons.All));
    }

    /// <summary>One of the fonts under content/fonts.</summary>
    public static byte[] Read(string file)
    {
        var name = "content/fonts/" + file;
        using var stream = typeof(ThemeFonts).Assembly.GetManifestResourceStream(name)
            ?? throw new FileNotFoundException("The font " + name + " is not in the game's content.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
