/*
 * Checks the English and Turkish text tables against each other and against the users of their
 * keys: a fixed key list, literal lookups found in the source tree, and the bag items of the
 * backend catalogue. Each test loads its tables through Table. The tests that read repository
 * files locate them through RepoRoot, so the test binaries must lie somewhere below the folder
 * that holds the solution file.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Hoopclash.Tests.Services;

public class LanguageTableTests
{
    // The keys the game's texts are looked up by; a missing one shows "#ERROR" to the player.
    public static readonly string[] NamedKeys =
    {
        "loading", "auth_failed", "new_version", "error",
        "you_win", "you_lose", "draw", "basket", "miss", "block", "steal", "timeout",
        "need_money_room", "score", "second",
        "empty", "unlock", "open_now", "use",
        "ready", "no_ads", "no_reward", "notification_title", "dg_x1", "dg_x2", "dg_x3", "dg_x4",
        "owned", "invited_to", "shoot_race", "att_def", "should_log_fb", "no_online",
        "step_01", "step_02", "step_03", "step_04",
        "accept", "decline",
    };

    /// <summary>
    /// A value that is neither text nor null makes the deserializer throw, so the calling test
    /// fails before its own checks.
    /// </summary>
    private static Dictionary<string, string> Table(SystemLanguage language) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(LanguageAsset.FromResource(language).textAsset)!;

    [Fact]
    public void BothTablesHaveExactlyTheSameKeysAndNoEmptyText()
    {
        var en = Table(SystemLanguage.English);
        var tr = Table(SystemLanguage.Turkish);

        // Except reports only keys of its left side, so both directions are needed to prove the
        // sets equal.
        Assert.Empty(en.Keys.Except(tr.Keys));
        Assert.Empty(tr.Keys.Except(en.Keys));
        Assert.All(en.Concat(tr), pair => Assert.False(string.IsNullOrWhiteSpace(pair.Value), pair.Key + " is empty"));
        // Groups of lower-case letters and digits joined by single underscores: step_01 passes,
        // Step_1 and a__b fail. The English keys are enough here because the sets were just shown
        // equal.
        Assert.All(en.Keys, key => Assert.Matches("^[a-z0-9]+(_[a-z0-9]+)*$", key));
    }

    [Fact]
    public void EveryNamedKeyIsInBothTables()
    {
        foreach (var language in new[] { SystemLanguage.English, SystemLanguage.Turkish })
        {
            var table = Table(language);
            Assert.All(NamedKeys, key => Assert.True(table.ContainsKey(key), $"{key} missing in {language}"));
        }
    }

    [Fact]
    public void EveryKeyTheGameCodeLooksUpExists()
    {
        var table = Table(SystemLanguage.English);
        var source = Path.Combine(RepoRoot(), "src", "Hoopclash");
        // Matches a call whose only argument is a string literal, as in GetText("loading"), with
        // the key in group 1. A key held in a variable or built at run time is not seen by this
        // test.
        var lookup = new Regex("(?:GetText|SetKey)\\(\\s*\"([^\"]*)\"\\s*\\)");
        var missing = new List<string>();
        foreach (var file in Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories))
        {
            // The separators on both sides limit the skip to a folder named exactly obj.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            foreach (System.Text.RegularExpressions.Match m in lookup.Matches(File.ReadAllText(file)))
            {
                if (!table.ContainsKey(m.Groups[1].Value)) missing.Add($"{m.Groups[1].Value} ({Path.GetRelativePath(source, file)})");
            }
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void EveryBagOfTheBackendCatalogueHasItsDescriptionAndContentTexts()
    {
        var catalogue = Path.Combine(RepoRoot(), "src", "Hoopclash.Backend", "Content", "catalog_01.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(catalogue));
        var bags = doc.RootElement.GetProperty("Items").EnumerateArray()
            .Where(item => item.GetProperty("ItemClass").GetString() == "bag")
            .Select(item => item.GetProperty("ItemId").GetString()!)
            .ToList();
        // With an empty list the loops below would pass without checking anything.
        Assert.NotEmpty(bags);

        foreach (var language in new[] { SystemLanguage.English, SystemLanguage.Turkish })
        {
            var table = Table(language);
            // The suffix follows the item id with nothing between them: an id X needs the keys
            // Xdesc, Xpoints and Xtickets.
            foreach (var bag in bags)
                foreach (var suffix in new[] { "desc", "points", "tickets" })
                    Assert.True(table.ContainsKey(bag + suffix), $"{bag}{suffix} missing in {language}");
        }
    }

    internal static string RepoRoot()
    {
        // Parent is null at the root of the file system, which ends the walk and leads to the
        // exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Hoopclash.sln"))) return dir.FullName;
        throw new InvalidOperationException("Hoopclash.sln not found above " + AppContext.BaseDirectory);
    }
}
