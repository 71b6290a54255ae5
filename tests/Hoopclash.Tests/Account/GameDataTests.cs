/*
 * Pins account rules that need no running host: room tables read into keyed properties, the
 * records for friend matches, the experience curve and the reading of a time answer. The tests
 * call GameData and Database directly and check the returned values.
 */
namespace Hoopclash.Tests.Account;

public sealed class GameDataTests
{
    private const string Rooms = "{\"beginner\":{\"cost\":100,\"rule\":45,\"winxp\":20,\"losexp\":5,\"drawxp\":10},\"pro\":{\"cost\":500,\"rule\":60,\"winxp\":40,\"losexp\":10,\"drawxp\":20}}";

    [Fact]
    public void Rooms_get_mode_league_and_their_key_as_parameter_and_reloading_keeps_the_count()
    {
        var data = new GameData();
        var tables = new Dictionary<string, string> { ["shooting_race"] = Rooms, ["attack_defend"] = Rooms };
        data.ExtractData(tables);
        // Two modes with two leagues give four entries. Reading the same tables again must replace
        // them, neither adding more nor failing on a duplicate key.
        data.ExtractData(tables);
        Assert.Equal(4, data.roomProperties.Count);
        var r = data.roomProperties["shooting_race/beginner"];
        Assert.Equal((0, "beginner", 100, 45, 20, 5, 10), (r.mode, r.league, r.cost, r.rule, r.winxp, r.losexp, r.drawxp));
        Assert.Equal("shooting_race/beginner", r.Parameter);
        Assert.Equal(1, data.roomProperties["attack_defend/pro"].mode);
        Assert.Equal("attack_defend/pro", GameData.CombineKey(1, "pro"));
        Assert.Equal("shooting_race/pro", GameData.CombineKey(0, "pro"));
    }

    [Fact]
    public void Friend_properties_are_new_records_each_time()
    {
        var a = GameData.FriendSR;
        // Changes this record only; the next read of FriendSR must still give 45.
        a.rule = 1;
        Assert.Equal(45, GameData.FriendSR.rule);
        Assert.Equal((0, 0, 100, 1), (GameData.FriendAD.cost, GameData.FriendAD.winxp, GameData.FriendAD.rule, GameData.FriendAD.mode));
    }

    [Theory]
    [InlineData(0, 0, 100)]
    [InlineData(99, 0, 100)]
    [InlineData(100, 1, 400)]
    [InlineData(399, 1, 400)]
    [InlineData(400, 2, 900)]
    [InlineData(1599, 3, 1600)]
    [InlineData(10000, 10, 12100)]
    [InlineData(12099, 10, 12100)]
    public void Level_curve(int experience, int level, int next)
    {
        // The rows fit level = floor(sqrt(experience / 100)) and next = 100 * (level + 1)^2: 399
        // gives level 1 and 400, while 400 gives level 2 and 900.
        Assert.Equal(level, Database.LevelOf(experience));
        Assert.Equal(next, Database.NextLevelExperienceOf(experience));
    }

    [Theory]
    [InlineData("{\"time\":\"638712345678901234\"}", true, 638712345678901234L)]
    [InlineData("{\"other\":\"1\"}", false, 0L)]
    [InlineData("{\"time\":\"abc\"}", false, 0L)]
    [InlineData("[1,2]", false, 0L)]
    public void GetTime_answer_is_read_as_ticks(string json, bool ok, long ticks)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        Assert.Equal(ok, Database.TryReadTicks(doc.RootElement, out var t));
        // A failed read leaves 0, also when the root is an array and has no properties to look up.
        Assert.Equal(ticks, t);
    }
}
