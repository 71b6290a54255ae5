using System.Xml.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Hoopclash.Architecture.Tests.Analysis;

/// <summary>
/// Compiles source the way the game project does (same implicit usings, references the runtime and
/// the engine), so every name can be bound to the symbol the real build binds it to.
/// </summary>
public static class GameCompilation
{
    // What the SDK's ImplicitUsings adds for a plain library; the generated file lives in obj/, which is not read.
    private static readonly string[] SdkImplicitUsings =
    [
        "System", "System.Collections.Generic", "System.IO", "System.Linq", "System.Net.Http",
        "System.Threading", "System.Threading.Tasks",
    ];

    private static readonly Lazy<IReadOnlyList<MetadataReference>> References = new(LoadReferences);

    public static CSharpCompilation Create(IReadOnlyList<SourceFile> files, IEnumerable<string>? projectUsings = null)
    {
        var options = new CSharpParseOptions(LanguageVersion.Latest, DocumentationMode.None);
        var trees = files
            .Select(f => CSharpSyntaxTree.ParseText(f.Text, options, path: f.RelativePath))
            .ToList();
        var usings = SdkImplicitUsings.Concat(projectUsings ?? []).Distinct()
            .Select(u => $"global using {u};");
        trees.Add(CSharpSyntaxTree.ParseText(string.Join("\n", usings), options, path: "(implicit usings)"));

        return CSharpCompilation.Create(
            "Hoopclash",
            trees,
            References.Value,
            new CSharpCompilationOptions(
                OutputKind.DynamicallyLinkedLibrary,
                nullableContextOptions: NullableContextOptions.Enable,
                allowUnsafe: true));
    }

    /// <summary>The namespaces a project file adds with &lt;Using Include="..."/&gt; (plain ones only).</summary>
    public static IEnumerable<string> UsingsOf(string csprojPath)
    {
        return XDocument.Load(csprojPath).Descendants()
            .Where(e => e.Name.LocalName == "Using" && e.Attribute("Alias") == null && e.Attribute("Static") == null)
            .Select(e => (string?)e.Attribute("Include"))
            .OfType<string>();
    }

    private static IReadOnlyList<MetadataReference> LoadReferences()
    {
        var platform = ((string?)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        var engine = typeof(Hoopclash.Engine.GameObject).Assembly.Location;
        return platform.Append(engine)
            // The game itself must come from source, never from a built copy that happens to be loaded.
            .Where(path => Path.GetFileNameWithoutExtension(path) != "Hoopclash")
            .Distinct(StringComparer.Ordinal)
            .Select(path => (MetadataReference)MetadataReference.CreateFromFile(path))
            .ToList();
    }
}
