using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// One language's table as shipped with the game (content/lang/*.json, embedded in the assembly).
/// Loading an asset publishes its JSON text in <see cref="values"/>.
/// </summary>
public sealed class LanguageAsset
{
    /// <summary>Every loaded table's JSON text by language.</summary>
    public static readonly Dictionary<SystemLanguage, string> values = new();

    /// <summary>The language table's JSON text.</summary>
    public string textAsset;
    public SystemLanguage language;

    public LanguageAsset(SystemLanguage language, string textAsset)
    {
        this.language = language;
        this.textAsset = textAsset;
    }

    /// <summary>The shipped tables, in the order they are loaded.</summary>
    public static IReadOnlyList<SystemLanguage> BuiltIn { get; } = new[] { SystemLanguage.English, SystemLanguage.Turkish };

    /// <summary>Publishes this table.</summary>
    public void OnLoad() => values[language] = textAsset;

    /// <summary>The JSON text of Turkish for Turkish, of English for every other code.</summary>
    public static string Get(SystemLanguage code)
    {
        var wanted = code == SystemLanguage.Turkish ? SystemLanguage.Turkish : SystemLanguage.English;
        if (!values.TryGetValue(wanted, out var text))
        {
            FromResource(wanted).OnLoad();
            text = values[wanted];
        }
        return text;
    }

    /// <summary>Reads the shipped table of a language ("content/lang/en.json" or "content/lang/tr.json").</summary>
    public static LanguageAsset FromResource(SystemLanguage language)
    {
        var name = "content/lang/" + Localization.GetPath(language) + ".json";
        using var stream = typeof(LanguageAsset).Assembly.GetManifestResourceStream(name);
        if (stream == null)
        {
            // A build without the tables cannot show any text; say so loudly and keep running with an empty table.
            Log.Error("LanguageAsset.cs " + name + " is not embedded in " + typeof(LanguageAsset).Assembly.GetName().Name);
            return new LanguageAsset(language, "{}");
        }
        using var reader = new StreamReader(stream);
        return new LanguageAsset(language, reader.ReadToEnd());
    }
}
