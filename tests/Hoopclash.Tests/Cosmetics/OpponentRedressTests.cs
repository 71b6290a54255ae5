/*
 * Checks both directions of CosmeticRelay: a player's changed properties dress the character with
 * the matching relayActor, and the local stored choices are published with unknown ids replaced by
 * defaults. Character builds the avatar to watch and Remote plays the other player. No network
 * takes part, as the tests call the handler directly and catch the published map in a list.
 */
using Hoopclash.Engine;
using Hoopclash.Tests.Services;

namespace Hoopclash.Tests.Customizing;

/// <summary>An opponent's copy of the avatar follows that player's published choices as they change.</summary>
public sealed class OpponentRedressTests : ServicesHost
{
    private sealed class Remote(int actor) : RelayPlayer
    {
        public readonly Dictionary<string, object?> Properties = new(StringComparer.Ordinal);
        public override int ActorNumber => actor;
        public override string NickName => "remote";
        public override string UserId => "u" + actor;
        public override bool IsLocal => false;
        public override IReadOnlyDictionary<string, object?> CustomProperties => Properties;
        public override bool IsMasterClient => false;
        /// <summary>
        /// Merges the given keys and keeps the others. The expected values are ignored, so the
        /// write is never refused.
        /// </summary>
        public override void SetCustomProperties(IDictionary<string, object?> properties, IDictionary<string, object?>? expected = null)
        {
            foreach (var (k, v) in properties) Properties[k] = v;
        }
    }

    private PlayerCosmetic Character(int actor)
    {
        var go = PlayerTemplate.CreatePlayer();
        var cosmetic = go.GetComponent<PlayerCosmetic>()!;
        // The actor number is set before the first frame, so start-up code run by Step already
        // sees whose character this is. The empty choices then dress it in defaults, which the
        // rows with no effect expect to find unchanged.
        cosmetic.relayActor = actor;
        Step();
        cosmetic.EquipItems(new Dictionary<string, object>(), false);
        return cosmetic;
    }

    /// <summary>Changed keys ("key=value"), from which actor; what the character wears afterwards.</summary>
    [Theory]
    [InlineData("the watched player's new top and ball are worn", 5, "top=top_03 ball=ball_04", "top_03", "ball_04")]
    [InlineData("an id the catalogue lacks gives the default", 5, "top=top_99 ball=ball_77", "top_01", "ball_01")]
    [InlineData("another player's change is not this character's", 6, "top=top_03", "top_01", "ball_01")]
    [InlineData("a change of no cosmetic key changes nothing", 5, "team=1", "top_01", "ball_01")]
    public void A_change_of_published_choices_dresses_the_character_again(string _, int from, string changes, string top, string ball)
    {
        var character = Character(5);
        var player = new Remote(from);
        // "top=top_03 ball=ball_04" becomes two entries; a key given twice would throw here.
        var changed = changes.Split(' ').Select(c => c.Split('=')).ToDictionary(kv => kv[0], kv => (object?)kv[1]);
        // The player holds the new values before the handler runs, so its properties and the
        // changed map agree.
        player.SetCustomProperties(changed);
        CosmeticRelay.OnPlayerProperties(player, changed);
        Assert.Equal(top, character.equipped[PlayerCosmetic.tagTop]);
        Assert.Equal(ball, character.equipped[PlayerCosmetic.tagBall]);
        // The ball object itself must change, not just the record of what is equipped.
        Assert.Equal(ball, character.GetBall()!.GetItemId);
    }

    [Fact]
    public void The_local_characters_choices_fall_back_to_defaults_for_unknown_stored_ids()
    {
        PlayerPrefs.SetString(PlayerCosmetic.tagTop, "top_42");
        PlayerPrefs.SetString(PlayerCosmetic.tagSkin, "skin_03");
        var published = new List<IReadOnlyDictionary<string, object>>();
        // The hook is static, so the finally block clears it; otherwise later tests would publish
        // into this list.
        CosmeticRelay.SetLocalPlayerPropertiesOverride = published.Add;
        try
        {
            var ids = CosmeticRelay.PublishStoredChoices();
            Assert.Equal("top_01", ids[PlayerCosmetic.tagTop]);
            Assert.Equal("skin_03", Assert.Single(published)[PlayerCosmetic.tagSkin]);
            Assert.Equal(PlayerCosmetic.PublishedKeys, published[0].Keys);
        }
        finally { CosmeticRelay.SetLocalPlayerPropertiesOverride = null; }
    }
}
