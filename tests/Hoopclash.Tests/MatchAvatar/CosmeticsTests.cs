/*
 * Checks the cosmetics catalogue, how avatars are dressed from stored preferences or relay
 * properties, the format of item ids, and the choice of profile pictures. No scene is built: tests
 * reach the catalogue through Cosmetics.Ensure and create avatars from the player template, mark
 * them local or not, and step once before looking at their materials. Error lines are gathered by
 * a log sink for the length of a test, so a test can demand a message or its absence. Relay
 * traffic is replaced by override delegates, which the base class clears on disposal.
 */
using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash.Tests.MatchAvatar;

public sealed class CosmeticsTests : MatchSceneHost
{
    private readonly List<string> errors = new();
    /// <summary>
    /// Kept in a field so that RemoveSink receives the very delegate that AddSink was given.
    /// </summary>
    private readonly Action<LogLevel, string> sink;

    public CosmeticsTests() : base(buildScene: false)
    {
        sink = (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        Log.AddSink(sink);
    }

    public override void Dispose()
    {
        Log.RemoveSink(sink);
        base.Dispose();
    }

    private static Cosmetics Catalogue => Cosmetics.Ensure();

    private (GameObject avatar, PlayerCosmetic cosmetic) Avatar(bool local)
    {
        var avatar = Templates.Instantiate(PlayerTemplate.PlayerName, Vector3.Zero, Quaternion.Identity);
        var cosmetic = avatar.GetComponent<PlayerCosmetic>()!;
        cosmetic.bLocalPlayer = local;
        return (avatar, cosmetic);
    }

    /// <summary>
    /// Finds the slot by tag, so tests do not rely on the order of materials. It hands back the
    /// material object itself, which lets them compare by reference with the catalogue's.
    /// </summary>
    private static Material Slot(PlayerCosmetic c, string tag) => c.rendererCharacter!.Materials[PlayerCosmetic.GetIndexOfCharacterMaterial(tag)];

    [Fact]
    public void ACataloguePreparedOnAnotherThreadIsTheConfiguredOneWithEveryPictureAndIsTakenOnce()
    {
        // Prepare makes nothing while a catalogue is running, as the end of this test shows, so a
        // running one has to be gone before the task starts.
        if (Cosmetics.Instance is { } running) GameObject.DestroyImmediate(running.GameObject);
        // Wait rethrows a failure from the worker thread, so an exception in Prepare fails the
        // test here.
        Task.Run(Cosmetics.Prepare).Wait();
        Assert.True(Cosmetics.HasPrepared);
        var catalogue = Catalogue;
        Assert.False(Cosmetics.HasPrepared);

        static string[] Ids(IEnumerable<CosmeticItem> items) => items.Select(i => i.GetItemId).ToArray();
        var categories = new (CosmeticItem[] Made, CosmeticItem[] Configured)[]
        {
            (catalogue.shoes, CosmeticCatalogue.Shoes()), (catalogue.skins, CosmeticCatalogue.Skins()),
            (catalogue.bottoms, CosmeticCatalogue.Bottoms()), (catalogue.tops, CosmeticCatalogue.Tops()),
            (catalogue.bandanas, CosmeticCatalogue.Bandanas()), (catalogue.balls, CosmeticCatalogue.Balls()),
            (catalogue.accessories, CosmeticCatalogue.Accessories()),
        };
        foreach (var (made, configured) in categories)
        {
            Assert.NotEmpty(made);
            Assert.Equal(Ids(configured), Ids(made));
            Assert.All(made, i => Assert.NotNull(i.sprIcon));
        }
        // The order is part of the check: shoes, skins, bottoms, tops, bandanas.
        Assert.Equal(Ids(catalogue.shoes.Concat(catalogue.skins).Concat(catalogue.bottoms).Concat(catalogue.tops).Concat(catalogue.bandanas)), Ids(catalogue.allCloths));
        Assert.All(catalogue.allCloths, c => Assert.NotNull(c.material));
        Assert.All(catalogue.balls, b => Assert.True(b.material != null && b.mesh != null));

        // A catalogue already running keeps its own: nothing is made to wait beside it.
        Cosmetics.Prepare();
        Assert.False(Cosmetics.HasPrepared);
        Assert.Same(catalogue, Catalogue);
        Assert.Empty(errors);
    }

    [Fact]
    public void AFreshInstallWearsTheFirstItemOfEveryCategoryAndPublishesThem()
    {
        IReadOnlyDictionary<string, object>? published = null;
        // Catches the properties instead of sending them, so the test can compare each published
        // key with the default id.
        CosmeticRelay.SetLocalPlayerPropertiesOverride = p => published = p;
        var (_, c) = Avatar(local: true);
        Step();
        Assert.NotNull(published);
        Assert.Equal(PlayerCosmetic.PublishedKeys, published!.Keys);
        foreach (var key in PlayerCosmetic.PublishedKeys) Assert.Equal(Catalogue.DefaultId(key), published[key]);
        Assert.Same(Catalogue.tops[0].material, Slot(c, "top"));
        Assert.Same(Catalogue.skins[0].material, Slot(c, "skin"));
        Assert.Same(Catalogue.balls[0], c.GetBall());
    }

    [Fact]
    public void TheStoredChoicesDressEveryBodySlotAndBothBalls()
    {
        // The choices are stored before the avatar exists, so they are in place when it is created
        // and first stepped.
        PlayerPrefs.SetString("skin", "skin_04");
        PlayerPrefs.SetString("top", "top_03");
        PlayerPrefs.SetString("bottom", "bottom_05");
        PlayerPrefs.SetString("shoes", "shoes_02");
        PlayerPrefs.SetString("bandana", "bandana_06");
        PlayerPrefs.SetString("ball", "ball_04");
        var (avatar, c) = Avatar(local: true);
        Step();
        Assert.Same(Catalogue.GetCloth("skin", "skin_04")!.material, Slot(c, "skin"));
        Assert.Same(Catalogue.GetCloth("top", "top_03")!.material, Slot(c, "top"));
        Assert.Same(Catalogue.GetCloth("bottom", "bottom_05")!.material, Slot(c, "bottom"));
        Assert.Same(Catalogue.GetCloth("shoes", "shoes_02")!.material, Slot(c, "shoes"));
        Assert.Same(Catalogue.GetCloth("bandana", "bandana_06")!.material, Slot(c, "bandana"));
        // Every body part shares the dressed slots, and every ball of the player shows its ball.
        foreach (var part in c.rendererCharacter!.parts) Assert.Same(c.rendererCharacter.Materials, part.Materials);
        var ball = Catalogue.GetBall("ball_04")!;
        Assert.All(c.rendererBalls, r => Assert.Same(ball.material, r.Material));
        Assert.Same(ball.material, avatar.GetComponent<HCPlayer>()!.ball!.GetComponentInChildren<MeshRenderer>(true)!.Material);
    }

    [Fact]
    public void RelayPropertiesDressTheOpponentAndEmptyOrUnknownValuesKeepDefaultsOrLook()
    {
        var (_, c) = Avatar(local: false);
        Step();
        // Puts on another ball first, so that ending up with balls[0] below proves a real fallback
        // and not an untouched default.
        c.EquipBall("ball_02");
        // Three cases in one call: the empty top gives the first top, the known skin is worn, and
        // the unknown ball replaces ball_02 with the default.
        c.EquipItems(new Dictionary<string, object> { ["top"] = "", ["skin"] = "skin_05", ["ball"] = "ball_99" }, true);
        Assert.Same(Catalogue.tops[0].material, Slot(c, "top"));
        Assert.Same(Catalogue.GetCloth("skin", "skin_05")!.material, Slot(c, "skin"));
        Assert.Same(Catalogue.balls[0], c.GetBall());  // an id this catalogue lacks (another version's) gives the default ball
        // An unknown cloth id must not empty the slot: the top set by the previous call is still
        // there.
        c.EquipCloth("top", "top_42");
        Assert.Same(Catalogue.tops[0].material, Slot(c, "top"));
    }

    [Fact]
    public void TheOpponentsCopyTakesTheNextPlayersPropertiesWhenTheMatchIsMade()
    {
        // Set before the event, because the remote avatar asks for these properties while
        // OnMatched is being raised; no step follows before the checks.
        CosmeticRelay.NextPlayerPropertiesOverride = () => new Dictionary<string, object> { ["top"] = "top_06", ["shoes"] = "shoes_03" };
        var (_, remote) = Avatar(local: false);
        Step();
        GameEvents.Raise(Game_Events.OnMatched, null);
        Assert.Same(Catalogue.GetCloth("top", "top_06")!.material, Slot(remote, "top"));
        Assert.Same(Catalogue.GetCloth("shoes", "shoes_03")!.material, Slot(remote, "shoes"));

        // With no next player the handler logs an error and leaves the avatar in the clothes from
        // the first match.
        CosmeticRelay.NextPlayerPropertiesOverride = () => null;
        GameEvents.Raise(Game_Events.OnMatched, null);
        Assert.Contains("Next player is null returning.", errors);
        Assert.Same(Catalogue.GetCloth("top", "top_06")!.material, Slot(remote, "top"));
    }

    [Fact]
    public void AccessoriesShowOneObjectAndNoneHidesAllWithoutAnError()
    {
        var (_, c) = Avatar(local: false);
        Step();
        c.EquipAccessory("accessory_03");
        // The predicate form of Single demands exactly one active object, so showing an accessory
        // must leave the others hidden.
        Assert.Single(c.pairsAccessories.Values, go => go.ActiveSelf);
        Assert.True(c.pairsAccessories["accessory_03"].ActiveSelf);
        // Drops earlier messages so that the empty check below judges only the call with
        // NoAccessory.
        errors.Clear();
        c.EquipAccessory(CosmeticCatalogue.NoAccessory);
        Assert.All(c.pairsAccessories.Values, go => Assert.False(go.ActiveSelf));
        Assert.Empty(errors);
        // Unlike NoAccessory, an id without an object is reported as an error that names the key.
        c.EquipAccessory("accessory_77");
        Assert.Contains("Pairs of accessories does not contain key accessory_77", errors);
    }

    /// <summary>
    /// Numbers are padded to two digits: 7 becomes 07, while 10 and 12 stay as they are. Zero is
    /// accepted and gives 00.
    /// </summary>
    [Theory]
    [InlineData("top", 7, "top_07")]
    [InlineData("top", 10, "top_10")]
    [InlineData("ball", 12, "ball_12")]
    [InlineData("non", 0, "non_00")]
    public void ItemIdsAreTypeUnderscoreTwoDigits(string type, int id, string expected) =>
        Assert.Equal(expected, new Cloth { type = type, id = id }.GetItemId);

    [Fact]
    public void AllClothsIsTheFiveCategoriesBackToBack()
    {
        var go = new GameObject("c");
        // Never attached to an object, so the list checked below comes from the direct call to
        // BuildAllCloths and the arrays set here.
        var c = new Cosmetics();
        Cloth[] Make(string t, int n) => Enumerable.Range(1, n).Select(i => new Cloth { type = t, id = i }).ToArray();
        c.shoes = Make("shoes", 2); c.skins = Make("skin", 3); c.bottoms = Make("bottom", 1); c.tops = Make("top", 4); c.bandanas = Make("bandana", 2);
        c.BuildAllCloths();
        // 2 + 3 + 1 + 4 + 2 = 12. Shoes take indexes 0 to 1, skins 2 to 4, the bottom 5, tops 6 to
        // 9 and bandanas 10 to 11, which is why the checks below read index 5 and the range from
        // 10.
        Assert.Equal(12, c.allCloths.Length);
        Assert.Equal(new[] { "bandana_01", "bandana_02" }, c.allCloths[10..].Select(x => x.GetItemId));
        Assert.Equal("bottom_01", c.allCloths[5].GetItemId);
    }

    [Fact]
    public void TheCatalogueHoldsSeveralItemsOfEachKindWithIconsAndUniqueIds()
    {
        var cat = Catalogue;
        foreach (var list in new CosmeticItem[][] { cat.skins, cat.tops, cat.bottoms, cat.shoes, cat.bandanas, cat.balls, cat.accessories })
        {
            Assert.True(list.Length >= 6);
            Assert.All(list, i => Assert.NotNull(i.sprIcon));
        }
        // All kinds go into one list, so an id must be unique across clothes, balls and
        // accessories, not just within its own kind.
        var ids = cat.allCloths.Select(x => x.GetItemId).Concat(cat.balls.Select(b => b.GetItemId)).Concat(cat.accessories.Select(a => a.GetItemId)).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // A failed lookup returns null and logs instead of throwing; the overload with a type and
        // the one with only an id each have their own message.
        Assert.Null(cat.GetCloth("hat", "hat_01"));
        Assert.Contains("Cosmetics.cs method id : GetCloth", errors);
        Assert.Null(cat.GetCloth("nothing_01"));
        Assert.Contains("GetCloh(string) returns null reference.", errors);
    }

    [Fact]
    public void AvatarsKeepTheFirstPickAndFallBackToTheFirstPicture()
    {
        var first = Avatars.GetUser();
        // The fallback of -1 lies outside the accepted range, so the check also fails if GetUser
        // stored no pick.
        int stored = PlayerPrefs.GetInt(Avatars.m_sKeyAvatar, -1);
        Assert.InRange(stored, 0, Avatars.Sprites.Length - 1);
        for (int i = 0; i < 5; i++) Assert.Same(first, Avatars.GetUser());
        // An index past the end gives the first picture; it does not wrap round.
        Assert.Same(Avatars.Sprites[0], Avatars.Get(Avatars.Sprites.Length + 2));

        var go = new GameObject("avatars");
        var three = new Avatars();
        // Filled before AddComponent, so the component already has its pictures when it is
        // attached.
        three.m_sprites = Avatars.Pictures.Take(3).ToArray();
        go.AddComponent(three);
        // Index 5 is now measured against three pictures: wrapping would give 5 % 3 = 2, but the
        // expected result is picture 0.
        Assert.Same(three.m_sprites[0], Avatars.Get(5));
    }
}
