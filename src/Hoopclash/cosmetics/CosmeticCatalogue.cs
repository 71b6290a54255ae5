/*
 * Builds the fixed tables of skins, clothes, balls and accessories that the Cosmetics component
 * loads. Each public method returns a new array of new records, so the icons, materials and meshes
 * that Cosmetics.MakeArt later fills in belong to one loaded set only. The private helpers turn a
 * table row into a record, parsing its two hex colours into a look. Type and number together form
 * the item id under which choices are stored, published and looked up, so changing either orphans
 * saved choices, which then fall back to the category's default.
 */
namespace Hoopclash;

/// <summary>
/// The configured cosmetic records, in catalogue order; the first of each category is the default
/// every player owns. Ids and names match the backend catalogue (catalogue version "01").
/// </summary>
public static class CosmeticCatalogue
{
    /// <summary>The "no accessory" choice.</summary>
    public const string NoAccessory = "non_00";

    /// <summary>
    /// No row names a pattern, so each look is Solid: the material takes the primary colour without
    /// a texture, and the secondary reaches only the icon painter.
    /// </summary>
    public static Cloth[] Skins() => new[]
    {
        C("skin", 1, "Sun-kissed", "#E2B07E", "#C9955F"),
        C("skin", 2, "Olive", "#C9A27A", "#B08860"),
        C("skin", 3, "Bronze", "#B07A4F", "#93633E"),
        C("skin", 4, "Cocoa", "#7A4B32", "#603A26"),
        C("skin", 5, "Ebony", "#4E3222", "#3A2418"),
        C("skin", 6, "Porcelain", "#F1D1BB", "#E0B89C"),
    };

    /// <summary>
    /// Position matters as well as number: KnownOrDefault answers a missing or unknown id with
    /// element 0, here top_01.
    /// </summary>
    public static Cloth[] Tops() => new[]
    {
        C("top", 1, "Street Tank", "#F4F4F4", "#D32F2F", CosmeticPattern.Band),
        C("top", 2, "Home Jersey", "#1E4FBF", "#F2F2F2", CosmeticPattern.Stripes),
        C("top", 3, "Away Jersey", "#E64A19", "#212121", CosmeticPattern.Hoops),
        C("top", 4, "Hoodie", "#757575", "#424242", CosmeticPattern.Gradient),
        C("top", 5, "Retro Tee", "#FFB300", "#D81B60", CosmeticPattern.Gradient),
        C("top", 6, "Champion Jersey", "#7B1FA2", "#FDD835", CosmeticPattern.Checker),
    };

    /// <summary>
    /// Court Shorts omit the pattern and so get a plain material; the other rows get a 64 by 64
    /// texture.
    /// </summary>
    public static Cloth[] Bottoms() => new[]
    {
        C("bottom", 1, "Mesh Shorts", "#1A237E", "#FFFFFF", CosmeticPattern.Band),
        C("bottom", 2, "Court Shorts", "#222222", "#444444"),
        C("bottom", 3, "Baggy Shorts", "#C62828", "#FFFFFF", CosmeticPattern.Stripes, 0.5f),
        C("bottom", 4, "Cargo Shorts", "#C8A165", "#7A5C34", CosmeticPattern.Camo),
        C("bottom", 5, "Retro Shorts", "#00897B", "#004D40", CosmeticPattern.Gradient),
        C("bottom", 6, "Champion Shorts", "#FDD835", "#7B1FA2", CosmeticPattern.Band),
    };

    public static Cloth[] Shoes() => new[]
    {
        C("shoes", 1, "Canvas Lows", "#FAFAFA", "#9E9E9E", CosmeticPattern.Band),
        C("shoes", 2, "High Tops", "#212121", "#F5F5F5", CosmeticPattern.Band),
        C("shoes", 3, "Runners", "#C6FF00", "#333333", CosmeticPattern.Band),
        C("shoes", 4, "Court Kings", "#D50000", "#FFFFFF", CosmeticPattern.Band),
        C("shoes", 5, "Sky Walkers", "#81D4FA", "#0D47A1", CosmeticPattern.Band),
        C("shoes", 6, "Gold Soles", "#FFC107", "#5D4037", CosmeticPattern.Band),
    };

    public static Cloth[] Bandanas() => new[]
    {
        C("bandana", 1, "Red Band", "#E53935", "#FFFFFF", CosmeticPattern.Band),
        C("bandana", 2, "Blue Band", "#1565C0", "#BBDEFB", CosmeticPattern.Band),
        C("bandana", 3, "Tiger Band", "#FF8F00", "#1A1A1A", CosmeticPattern.Stripes, 1.5f),
        C("bandana", 4, "Flame Band", "#FFEB3B", "#D50000", CosmeticPattern.Gradient),
        C("bandana", 5, "Stars Band", "#0D1B4C", "#FFFFFF", CosmeticPattern.Dots, 1.5f),
        C("bandana", 6, "Crown Band", "#FFC107", "#6A1B9A", CosmeticPattern.Band),
    };

    /// <summary>
    /// Ball materials are textured whatever the pattern, painted at 128 by 64 for a sphere mesh.
    /// </summary>
    public static Ball[] Balls() => new[]
    {
        B("ball", 1, "Street Ball", "#C8601C", "#1A1A1A", CosmeticPattern.BallSeams),
        B("ball", 2, "Classic Orange", "#E8711C", "#1A1A1A", CosmeticPattern.BallSeams),
        B("ball", 3, "Night Glow", "#1A237E", "#00E5FF", CosmeticPattern.BallSwirl),
        B("ball", 4, "Beach Ball", "#E53935", "#FAFAFA", CosmeticPattern.BallPanels),
        B("ball", 5, "Fireball", "#FF6D00", "#FFD600", CosmeticPattern.BallSwirl, 1.5f),
        B("ball", 6, "Golden Ball", "#FFC107", "#FFF8E1", CosmeticPattern.BallPanels),
    };

    /// <summary>
    /// The first row must yield the id non_00, equal to NoAccessory, because EquipAccessory stops
    /// at that id after hiding everything; any other id needs an entry in the character's accessory
    /// objects.
    /// </summary>
    public static Accessory[] Accessories() => new[]
    {
        A("non", 0, "None", "#9E9E9E", "#616161", AccessoryShape.None),
        A("accessory", 1, "Wristband", "#FFFFFF", "#E53935", AccessoryShape.Wristbands),
        A("accessory", 2, "Headphones", "#212121", "#00E5FF", AccessoryShape.Headphones),
        A("accessory", 3, "Gold Chain", "#FFC107", "#FFE082", AccessoryShape.Chain),
        A("accessory", 4, "Sport Glasses", "#111111", "#FFD600", AccessoryShape.Glasses),
        A("accessory", 5, "Arm Sleeve", "#1E88E5", "#0D47A1", AccessoryShape.Armband),
        A("accessory", 6, "Crown", "#FFC107", "#E53935", AccessoryShape.Crown),
    };

    /// <summary>
    /// Material and icon stay unset here, since MakeArt fills only what is null. Id 1 of type top
    /// reads as top_01.
    /// </summary>
    private static Cloth C(string type, int id, string name, string a, string b, CosmeticPattern p = CosmeticPattern.Solid, float scale = 1f) =>
        new() { type = type, id = id, displayName = name, look = CosmeticLook.Of(a, b, p, scale), purchased = id == 1 };

    private static Ball B(string type, int id, string name, string a, string b, CosmeticPattern p, float scale = 1f) =>
        new() { type = type, id = id, displayName = name, look = CosmeticLook.Of(a, b, p, scale), purchased = id == 1 };

    /// <summary>
    /// Numbering starts at 0 here, so the owned default is id 0 rather than 1. The look is Solid,
    /// and the shape selects the icon.
    /// </summary>
    private static Accessory A(string type, int id, string name, string a, string b, AccessoryShape shape) =>
        new() { type = type, id = id, displayName = name, look = CosmeticLook.Of(a, b), shape = shape, purchased = id == 0 };
}
