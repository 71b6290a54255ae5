using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The cosmetic catalogue for the whole run: every cloth, ball and accessory with its icon and
/// material. Arrays are in catalogue order; the first entry of each is the category's default.
/// </summary>
public sealed class Cosmetics : Component
{
    public Cloth[] shoes = Array.Empty<Cloth>();
    public Cloth[] skins = Array.Empty<Cloth>();
    public Cloth[] bottoms = Array.Empty<Cloth>();
    public Cloth[] tops = Array.Empty<Cloth>();
    public Cloth[] bandanas = Array.Empty<Cloth>();
    public Ball[] balls = Array.Empty<Ball>();
    public Accessory[] accessories = Array.Empty<Accessory>();
    public Cloth[] allCloths = Array.Empty<Cloth>();

    private static Cosmetics? instance;

    public static Cosmetics? Instance => instance != null && !instance.IsDestroyed ? instance : null;

    /// <summary>The running catalogue, made with the configured records when no scene has one yet.</summary>
    public static Cosmetics Ensure()
    {
        if (Instance != null) return Instance;
        var go = new GameObject("Cosmetics");
        var c = go.AddComponent<Cosmetics>();
        return c;
    }

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(instance, this))
        {
            GameObject.Destroy(GameObject);
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        if (shoes.Length + skins.Length + bottoms.Length + tops.Length + bandanas.Length + balls.Length + accessories.Length == 0)
        {
            var records = TakePrepared() ?? Catalogue.Configured();
            shoes = records.Shoes;
            skins = records.Skins;
            bottoms = records.Bottoms;
            tops = records.Tops;
            bandanas = records.Bandanas;
            balls = records.Balls;
            accessories = records.Accessories;
        }
        BuildAllCloths();
        // Records prepared ahead already carry their pictures; only what is still missing is painted here.
        foreach (var c in allCloths) MakeArt(c);
        foreach (var b in balls) MakeArt(b);
        foreach (var a in accessories) MakeArt(a);
    }

    /// <summary>The configured records of every category, as a catalogue starts from.</summary>
    private sealed record Catalogue(Cloth[] Shoes, Cloth[] Skins, Cloth[] Bottoms, Cloth[] Tops, Cloth[] Bandanas, Ball[] Balls, Accessory[] Accessories)
    {
        public static Catalogue Configured() => new(CosmeticCatalogue.Shoes(), CosmeticCatalogue.Skins(), CosmeticCatalogue.Bottoms(),
            CosmeticCatalogue.Tops(), CosmeticCatalogue.Bandanas(), CosmeticCatalogue.Balls(), CosmeticCatalogue.Accessories());
    }

    private static readonly object PreparedLock = new();
    private static Catalogue? _prepared;

    /// <summary>
    /// Makes the catalogue's records with their icons and patterns on the calling thread (the main scene's preload,
    /// while the launcher waits for sign-in), for the catalogue made next to take instead of painting them on the
    /// frame that builds the menu. Nothing here touches a scene; a catalogue already running is left alone.
    /// </summary>
    public static void Prepare()
    {
        if (Instance != null) return;
        var records = Catalogue.Configured();
        foreach (var c in records.Shoes.Concat(records.Skins).Concat(records.Bottoms).Concat(records.Tops).Concat(records.Bandanas)) MakeArt(c);
        foreach (var b in records.Balls) MakeArt(b);
        foreach (var a in records.Accessories) MakeArt(a);
        lock (PreparedLock) _prepared ??= records;
    }

    /// <summary>Whether records made by <see cref="Prepare"/> wait for the next catalogue.</summary>
    internal static bool HasPrepared
    {
        get { lock (PreparedLock) return _prepared != null; }
    }

    private static Catalogue? TakePrepared()
    {
        lock (PreparedLock)
        {
            var records = _prepared;
            _prepared = null;
            return records;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>shoes, skins, bottoms, tops, bandanas, one block after the other.</summary>
    public void BuildAllCloths()
    {
        allCloths = new Cloth[shoes.Length + skins.Length + bottoms.Length + tops.Length + bandanas.Length];
        shoes.CopyTo(allCloths, 0);
        skins.CopyTo(allCloths, shoes.Length);
        bottoms.CopyTo(allCloths, shoes.Length + skins.Length);
        tops.CopyTo(allCloths, shoes.Length + skins.Length + bottoms.Length);
        bandanas.CopyTo(allCloths, shoes.Length + skins.Length + bottoms.Length + tops.Length);
    }

    public Cloth[]? TagToCloth(string tag) => tag switch
    {
        PlayerCosmetic.tagTop => tops,
        PlayerCosmetic.tagSkin => skins,
        PlayerCosmetic.tagBottom => bottoms,
        PlayerCosmetic.tagShoes => shoes,
        PlayerCosmetic.tagBandana => bandanas,
        _ => null,
    };

    public Cloth? GetCloth(string tag, string itemId)
    {
        var list = TagToCloth(tag);
        if (list == null)
        {
            Log.Error(nameof(Cosmetics) + ".cs method id : GetCloth");
            return null;
        }
        foreach (var c in list) if (c.GetItemId == itemId) return c;
        return null;
    }

    public Cloth? GetCloth(string id)
    {
        foreach (var c in allCloths) if (c.GetItemId == id) return c;
        Log.Error("GetCloh(string) returns null reference.");
        return null;
    }

    public Accessory? GetAccessory(string itemId)
    {
        foreach (var a in accessories) if (a.GetItemId == itemId) return a;
        return null;
    }

    public Ball? GetBall(string itemId)
    {
        foreach (var b in balls) if (b.GetItemId == itemId) return b;
        return null;
    }

    /// <summary>Any item of the catalogue by id (granted-item tiles, the customise page).</summary>
    public CosmeticItem? GetItem(string itemId)
    {
        foreach (var c in allCloths) if (c.GetItemId == itemId) return c;
        return (CosmeticItem?)GetBall(itemId) ?? GetAccessory(itemId);
    }

    /// <summary>The default item id of a category (its first entry).</summary>
    public string DefaultId(string tag)
    {
        if (tag == PlayerCosmetic.tagBall) return balls.Length > 0 ? balls[0].GetItemId : "";
        if (tag == PlayerCosmetic.tagAccessory) return accessories.Length > 0 ? accessories[0].GetItemId : CosmeticCatalogue.NoAccessory;
        var list = TagToCloth(tag);
        return list is { Length: > 0 } ? list[0].GetItemId : "";
    }

    /// <summary>
    /// <paramref name="itemId"/> when the category holds it, else the category's default: an id from
    /// another catalogue version (or garbage) never leaves a character half dressed.
    /// </summary>
    public string KnownOrDefault(string tag, string? itemId)
    {
        if (string.IsNullOrEmpty(itemId)) return DefaultId(tag);
        bool known = tag switch
        {
            PlayerCosmetic.tagBall => GetBall(itemId) != null,
            PlayerCosmetic.tagAccessory => itemId == CosmeticCatalogue.NoAccessory || GetAccessory(itemId) != null,
            _ => TagToCloth(tag)?.Any(c => c.GetItemId == itemId) ?? false,
        };
        return known ? itemId : DefaultId(tag);
    }

    private static void MakeArt(Cloth c)
    {
        c.material ??= MaterialFor(c);
        c.sprIcon ??= new Sprite(CosmeticArt.Icon(c.type, c.look), null, c.GetItemId);
    }

    private static void MakeArt(Accessory a) =>
        a.sprIcon ??= new Sprite(CosmeticArt.Icon(a.shape == AccessoryShape.None ? a.type : "accessory:" + a.shape, a.look), null, a.GetItemId);

    private static void MakeArt(Ball b)
    {
        if (b.material == null)
        {
            b.material = new Material(Color.White, CosmeticArt.Pattern(b.look, 128, 64, b.GetItemId)) { Name = b.GetItemId, Specular = 0.25f };
        }
        b.mesh ??= Mesh.Primitive(PrimitiveType.Sphere);
        b.sprIcon ??= new Sprite(CosmeticArt.Icon(b.type, b.look), null, b.GetItemId);
    }

    private static Material MaterialFor(Cloth c)
    {
        // Skin is plain colour; garments carry their pattern as a texture.
        if (c.look.pattern == CosmeticPattern.Solid)
            return new Material(c.look.primary) { Name = c.GetItemId, Specular = c.type == PlayerCosmetic.tagSkin ? 0.2f : 0.08f };
        return new Material(Color.White, CosmeticArt.Pattern(c.look, 64, 64, c.GetItemId)) { Name = c.GetItemId, Specular = 0.08f };
    }
}
