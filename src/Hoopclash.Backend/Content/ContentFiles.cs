using System.Text.Json;
using System.Text.Json.Nodes;
using Hoopclash.Backend.Storage;

namespace Hoopclash.Backend.Content;

/// <summary>
/// The content files (title data, catalogue, drop tables, statistics, economy) and their rows in
/// the database: copied in when the database is new, or on demand when operators import them.
/// </summary>
public static class ContentFiles
{
    public const string TitleDataFile = "title_data.json";
    public const string DropTablesFile = "drop_tables.json";
    public const string StatisticsFile = "statistics.json";
    public const string EconomyFile = "economy.json";

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>
    /// Seeds an empty database, or overwrites the configuration when <paramref name="overwrite"/>. A database that
    /// already holds its content is left as it is without the folder being read (a restart reads the rows only).
    /// </summary>
    /// <returns>The configuration written, or null when the database kept its own.</returns>
    public static async Task<TitleConfig?> SeedAsync(IStore store, string folder, bool overwrite, CancellationToken ct)
    {
        if (!overwrite && await HasContentAsync(store, ct).ConfigureAwait(false)) return null;
        var rows = ReadFolder(folder);
        var written = await store.WriteAsync(async s =>
        {
            // Another node may have seeded it meanwhile.
            if (!overwrite && await s.ScalarLongAsync("SELECT COUNT(*) FROM title_config").ConfigureAwait(false) > 0) return false;
            await s.ExecuteAsync("DELETE FROM title_data").ConfigureAwait(false);
            await s.ExecuteAsync("DELETE FROM title_config").ConfigureAwait(false);
            foreach (var (k, v) in rows.TitleData) await s.ExecuteAsync("INSERT INTO title_data (data_key, value) VALUES (@p0, @p1)", k, v).ConfigureAwait(false);
            foreach (var (k, v) in rows.Config) await s.ExecuteAsync("INSERT INTO title_config (config_key, value) VALUES (@p0, @p1)", k, v).ConfigureAwait(false);
            return true;
        }, ct).ConfigureAwait(false);
        return written ? rows.Built : null;
    }

    private static Task<bool> HasContentAsync(IStore store, CancellationToken ct) =>
        store.ReadAsync(async s => await s.ScalarLongAsync("SELECT COUNT(*) FROM title_config").ConfigureAwait(false) > 0, ct);

    private sealed record Rows(Dictionary<string, string> TitleData, Dictionary<string, string> Config, TitleConfig Built);

    private static Rows ReadFolder(string folder)
    {
        string Read(string name) => File.ReadAllText(Path.Combine(folder, name));
        // Title data values are JSON texts: each top-level member becomes one key.
        var titleRoot = JsonNode.Parse(Read(TitleDataFile), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        var titleData = titleRoot.ToDictionary(p => p.Key, p => p.Value is JsonValue v && v.TryGetValue<string>(out var s) ? s : p.Value!.ToJsonString());
        var config = new Dictionary<string, string>
        {
            ["drop_tables"] = Read(DropTablesFile),
            ["statistics"] = Read(StatisticsFile),
            ["economy"] = Read(EconomyFile),
        };
        foreach (var file in Directory.GetFiles(folder, "catalog_*.json"))
        {
            var catalog = JsonSerializer.Deserialize<CatalogFile>(File.ReadAllText(file), TitleConfig.Json)
                          ?? throw new InvalidDataException($"{file} is empty.");
            config["catalog/" + catalog.CatalogVersion] = File.ReadAllText(file);
        }
        // Refuse a broken file before anything is written; what is written is what the rows will read back as.
        return new Rows(titleData, config, Build(titleData, config));
    }

    public static async Task<TitleConfig> LoadAsync(IStore store, CancellationToken ct)
    {
        var (titleData, config) = await store.ReadAsync(async s =>
        {
            var td = await s.QueryAsync("SELECT data_key, value FROM title_data", r => (r.GetString(0), r.GetString(1))).ConfigureAwait(false);
            var tc = await s.QueryAsync("SELECT config_key, value FROM title_config", r => (r.GetString(0), r.GetString(1))).ConfigureAwait(false);
            return (td.ToDictionary(x => x.Item1, x => x.Item2), tc.ToDictionary(x => x.Item1, x => x.Item2));
        }, ct).ConfigureAwait(false);
        return Build(titleData, config);
    }

    private static TitleConfig Build(Dictionary<string, string> titleData, Dictionary<string, string> config)
    {
        T Parse<T>(string key) where T : class =>
            config.TryGetValue(key, out var json)
                ? JsonSerializer.Deserialize<T>(json, TitleConfig.Json) ?? throw new InvalidDataException($"Content '{key}' is empty.")
                : throw new InvalidDataException($"Content '{key}' is missing.");
        var catalogs = config.Where(c => c.Key.StartsWith("catalog/", StringComparison.Ordinal))
            .Select(c => JsonSerializer.Deserialize<CatalogFile>(c.Value, TitleConfig.Json)!)
            .ToDictionary(c => c.CatalogVersion);
        var drops = Parse<List<DropTable>>("drop_tables").ToDictionary(d => d.TableId);
        var result = new TitleConfig
        {
            TitleData = titleData,
            Catalogs = catalogs,
            DropTables = drops,
            Statistics = Parse<Dictionary<string, StatisticConfig>>("statistics"),
            Economy = Parse<EconomyConfig>("economy"),
        };
        foreach (var item in catalogs.Values.SelectMany(c => c.Items))
            foreach (var table in item.Container?.DropTables ?? [])
                if (!drops.ContainsKey(table)) throw new InvalidDataException($"Item {item.ItemId} names the unknown drop table {table}.");
        return result;
    }
}
