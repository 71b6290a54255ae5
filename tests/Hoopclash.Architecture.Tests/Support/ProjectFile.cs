using System.Xml.Linq;

namespace Hoopclash.Architecture.Tests.Support;

/// <summary>The references an MSBuild file states itself (items with Include), read as XML.</summary>
public sealed class ProjectFile
{
    private readonly XDocument document;

    private ProjectFile(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        document = XDocument.Load(Path);
    }

    public string Path { get; }

    public string Name => System.IO.Path.GetFileName(Path);

    public static ProjectFile Load(string path) => new(path);

    /// <summary>Full paths of the referenced projects.</summary>
    public IReadOnlyList<string> ProjectReferences =>
        Includes("ProjectReference")
            .Select(p => System.IO.Path.GetFullPath(System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Path)!, p.Replace('\\', '/'))))
            .ToList();

    public IReadOnlyList<string> PackageReferences => Includes("PackageReference").ToList();

    /// <summary>Plain assembly references (a dll by name or hint path).</summary>
    public IReadOnlyList<string> AssemblyReferences => Includes("Reference").ToList();

    private IEnumerable<string> Includes(string item) =>
        document.Descendants()
            .Where(e => e.Name.LocalName == item)
            .Select(e => (string?)e.Attribute("Include"))
            .OfType<string>()
            .SelectMany(include => include.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
