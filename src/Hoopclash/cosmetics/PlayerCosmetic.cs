using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>Dresses one character: body material slots, the balls that show this player's ball, accessories.</summary>
public sealed class PlayerCosmetic : Component
{
    public const string tagTop = "top";
    public const string tagSkin = "skin";
    public const string tagBottom = "bottom";
    public const string tagBandana = "bandana";
    public const string tagShoes = "shoes";
    public const string tagAccessory = "accessory";
    public const string tagCloth = "cloth";
    public const string tagBall = "ball";

    /// <summary>The six categories published to the room, in publishing order.</summary>
    public static readonly string[] PublishedKeys = { tagSkin, tagTop, tagBottom, tagShoes, tagBall, tagBandana };

    public bool bLocalPlayer;
    public Ball? ballCurrent;
    public CharacterBody? rendererCharacter;
    public readonly List<MeshRenderer> rendererBalls = new();
    public readonly List<MeshRenderer> filterBalls = new();
    public readonly Dictionary<string, GameObject> pairsAccessories = new();
    /// <summary>The item id of each category currently worn (for the customise page and tests).</summary>
    public readonly Dictionary<string, string> equipped = new();

    /// <summary>
    /// The relay actor whose published choices this character shows (an opponent's copy); 0 for none.
    /// When that player's choices change the character is dressed again.
    /// </summary>
    public int relayActor;

    public const string WearsLine = "PlayerCosmetic wears ";

    private readonly GameEventHandler onMatched;
    private readonly Action<int, IReadOnlyDictionary<string, object>> onChoicesChanged;

    public PlayerCosmetic()
    {
        onMatched = OnMatched;
        onChoicesChanged = OnChoicesChanged;
    }

    private static Cosmetics Catalogue => Cosmetics.Ensure();

    protected override void Awake()
    {
        GameEvents.Register(Game_Events.OnMatched, onMatched);
        CosmeticRelay.ChoicesChanged += onChoicesChanged;
    }

    // Start rather than Awake, so the builder that adds this component can configure it first.
    protected override void Start()
    {
        if (bLocalPlayer) DressFromPreferences();
    }

    protected override void OnDestroy()
    {
        GameEvents.Unregister(Game_Events.OnMatched, onMatched);
        CosmeticRelay.ChoicesChanged -= onChoicesChanged;
    }

    /// <summary>The local player's look: the stored choices, published to the room and worn.</summary>
    public void DressFromPreferences()
    {
        var ids = CosmeticRelay.PublishStoredChoices();
        Wear(k => (string)ids[k]);
    }

    private void OnChoicesChanged(int actor, IReadOnlyDictionary<string, object> properties)
    {
        if (bLocalPlayer || relayActor <= 0 || actor != relayActor) return;
        EquipItems(properties, false);
    }

    private void OnMatched(object? sender, object? args)
    {
        if (bLocalPlayer) return;
        var properties = CosmeticRelay.NextPlayerProperties();
        if (properties == null)
        {
            Log.Error("Next player is null returning.");
            return;
        }
        EquipItems(properties, false);
    }

    /// <summary>Dresses from a relay player's properties; missing or empty entries give the defaults.</summary>
    public void EquipItems(IEnumerable<KeyValuePair<string, object>> properties, bool bIsBot)
    {
        var text = new Dictionary<string, string>();
        foreach (var (k, v) in properties)
        {
            var key = Convert.ToString(k, System.Globalization.CultureInfo.InvariantCulture);
            if (key != null) text[key] = Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        }
        // An id this catalogue does not hold (another version's, or garbage) gives the category's default.
        Wear(k => Catalogue.KnownOrDefault(k, text.TryGetValue(k, out var id) ? id : null));
        if (relayActor > 0 && Log.MinimumLevel <= LogLevel.Info)
            Log.Info(WearsLine + string.Join(" ", PublishedKeys.Select(k => k + "=" + (equipped.TryGetValue(k, out var v) ? v : ""))) + " for actor " + relayActor);
    }

    private void Wear(Func<string, string> idOf)
    {
        EquipCloth(tagSkin, idOf(tagSkin));
        EquipCloth(tagTop, idOf(tagTop));
        EquipCloth(tagBottom, idOf(tagBottom));
        EquipCloth(tagShoes, idOf(tagShoes));
        EquipCloth(tagBandana, idOf(tagBandana));
        EquipBall(idOf(tagBall));
    }

    public void EquipCloth(string tag, string itemId)
    {
        var cloth = Catalogue.GetCloth(tag, itemId);
        if (cloth == null || rendererCharacter == null) return;
        var list = (Material[])rendererCharacter.Materials.Clone();
        list[GetIndexOfCharacterMaterial(tag)] = cloth.material;
        rendererCharacter.Materials = list;
        equipped[tag] = itemId;
    }

    public void EquipBall(string itemId)
    {
        var ball = Catalogue.GetBall(itemId);
        if (ball == null) return;
        foreach (var f in filterBalls) if (!f.IsDestroyed) f.Mesh = ball.mesh;
        foreach (var r in rendererBalls) if (!r.IsDestroyed) r.Material = ball.material;
        ballCurrent = ball;
        equipped[tagBall] = itemId;
    }

    public void EquipAccessory(string itemId)
    {
        foreach (var go in pairsAccessories.Values) if (!go.IsDestroyed) go.SetActive(false);
        equipped[tagAccessory] = itemId;
        if (itemId == CosmeticCatalogue.NoAccessory) return;
        if (pairsAccessories.TryGetValue(itemId, out var shown)) shown.SetActive(true);
        else Log.Error("Pairs of accessories does not contain key " + itemId);
    }

    public static int GetIndexOfCharacterMaterial(string id) => id switch
    {
        tagSkin => 0,
        tagBandana => 1,
        tagShoes => 2,
        tagTop => 3,
        tagBottom => 4,
        _ => 0,
    };

    public Ball? GetBall() => ballCurrent;
}
