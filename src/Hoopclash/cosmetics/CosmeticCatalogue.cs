namespace Hoopclash;

/// <summary>
/// The configured cosmetic records, in catalogue order; the first of each category is the default
/// every player owns. Ids must match the backend catalogue.
/// </summary>
public static class CosmeticCatalogue
{
    /// <summary>The "no accessory" choice.</summary>
    public const string NoAccessory = "non_00";

    public static Cloth[] Skins() => new[]
    {
        C("skin", 1, "Caramel", "#C68A5B", "#A86F45"),
        C("skin", 2, "Porcelain", "#F1D1BB", "#E0B89C"),
        C("skin", 3, "Olive", "#D6A878", "#BE8E5F"),
        C("skin", 4, "Umber", "#8D5A3B", "#6F452C"),
        C("skin", 5, "Ebony", "#5A3A28", "#43291B"),
        C("skin", 6, "Golden", "#E2B07E", "#C9955F"),
    };

    public static Cloth[] Tops() => new[]
    {
        C("top", 1, "Home White", "#F4F4F4", "#D32F2F", CosmeticPattern.Band),
        C("top", 2, "Royal Stripes", "#1E4FBF", "#F2F2F2", CosmeticPattern.Stripes),
        C("top", 3, "Ember Hoops", "#E64A19", "#212121", CosmeticPattern.Hoops),
        C("top", 4, "Sunset Fade", "#FFB300", "#D81B60", CosmeticPattern.Gradient),
        C("top", 5, "Jungle Camo", "#4E6B3A", "#263B1C", CosmeticPattern.Camo, 1.2f),
        C("top", 6, "Court Check", "#7B1FA2", "#FDD835", CosmeticPattern.Checker),
    };

    public static Cloth[] Bottoms() => new[]
    {
        C("bottom", 1, "Classic Navy", "#1A237E", "#FFFFFF", CosmeticPattern.Band),
        C("bottom", 2, "Plain Black", "#222222", "#444444"),
        C("bottom", 3, "Side Stripe", "#C62828", "#FFFFFF", CosmeticPattern.Stripes, 0.5f),
        C("bottom", 4, "Teal Fade", "#00897B", "#004D40", CosmeticPattern.Gradient),
        C("bottom", 5, "Desert Camo", "#C8A165", "#7A5C34", CosmeticPattern.Camo),
        C("bottom", 6, "Polka Pop", "#F06292", "#FFFFFF", CosmeticPattern.Dots),
    };

    public static Cloth[] Shoes() => new[]
    {
        C("shoes", 1, "Court Whites", "#FAFAFA", "#9E9E9E", CosmeticPattern.Band),
        C("shoes", 2, "Midnight", "#212121", "#F5F5F5", CosmeticPattern.Band),
        C("shoes", 3, "Volt", "#C6FF00", "#333333", CosmeticPattern.Band),
        C("shoes", 4, "Crimson", "#D50000", "#FFFFFF", CosmeticPattern.Band),
        C("shoes", 5, "Ice Blue", "#81D4FA", "#0D47A1", CosmeticPattern.Band),
        C("shoes", 6, "Gold Rush", "#FFC107", "#5D4037", CosmeticPattern.Checker, 2f),
    };

    public static Cloth[] Bandanas() => new[]
    {
        C("bandana", 1, "Red Band", "#E53935", "#FFFFFF", CosmeticPattern.Band),
        C("bandana", 2, "Black Band", "#212121", "#616161"),
        C("bandana", 3, "Blue Dots", "#1565C0", "#FFFFFF", CosmeticPattern.Dots, 1.5f),
        C("bandana", 4, "Lime", "#7CB342", "#DCEDC8", CosmeticPattern.Stripes),
        C("bandana", 5, "Camo Wrap", "#556B2F", "#2E3B1A", CosmeticPattern.Camo),
        C("bandana", 6, "Candy", "#EC407A", "#FFF59D", CosmeticPattern.Hoops),
    };

    public static Ball[] Balls() => new[]
    {
        B("ball", 1, "Classic", "#E8711C", "#1A1A1A", CosmeticPattern.BallSeams),
        B("ball", 2, "Street", "#8D4A1F", "#111111", CosmeticPattern.BallSeams),
        B("ball", 3, "Patriot", "#D32F2F", "#1565C0", CosmeticPattern.BallPanels),
        B("ball", 4, "Galaxy", "#311B92", "#E040FB", CosmeticPattern.BallSwirl),
        B("ball", 5, "Toxic", "#76FF03", "#1B5E20", CosmeticPattern.BallSwirl, 1.5f),
        B("ball", 6, "Gold", "#FFC107", "#FFF8E1", CosmeticPattern.BallPanels),
    };

    public static Accessory[] Accessories() => new[]
    {
        A("non", 0, "None", "#9E9E9E", "#616161", AccessoryShape.None),
        A("accessory", 1, "Wristbands", "#FFFFFF", "#E53935", AccessoryShape.Wristbands),
        A("accessory", 2, "Headphones", "#212121", "#00E5FF", AccessoryShape.Headphones),
        A("accessory", 3, "Shades", "#111111", "#FFD600", AccessoryShape.Glasses),
        A("accessory", 4, "Gold Chain", "#FFC107", "#FFE082", AccessoryShape.Chain),
        A("accessory", 5, "Arm Sleeve", "#1E88E5", "#0D47A1", AccessoryShape.Armband),
        A("accessory", 6, "Knee Pads", "#424242", "#E0E0E0", AccessoryShape.KneePads),
    };

    private static Cloth C(string type, int id, string name, string a, string b, CosmeticPattern p = CosmeticPattern.Solid, float scale = 1f) =>
        new() { type = type, id = id, displayName = name, look = CosmeticLook.Of(a, b, p, scale), purchased = id == 1 };

    private static Ball B(string type, int id, string name, string a, string b, CosmeticPattern p, float scale = 1f) =>
        new() { type = type, id = id, displayName = name, look = CosmeticLook.Of(a, b, p, scale), purchased = id == 1 };

    private static Accessory A(string type, int id, string name, string a, string b, AccessoryShape shape) =>
        new() { type = type, id = id, displayName = name, look = CosmeticLook.Of(a, b), shape = shape, purchased = id == 0 };
}
