using System.Collections.Concurrent;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Hoopclash.Architecture.Tests.Analysis;

/// <summary>
/// Binds every name in the source and records, for each one that resolves to a type or member
/// declared in another folder, an edge between the two folders. Binding (not token matching) is
/// what keeps enum members, locals and nested types that share a name with some type out of it.
/// </summary>
public static class FolderGraphBuilder
{
    private static readonly SymbolDisplayFormat TypeFormat = new(
        typeQualificationStyle: SymbolDisplayTypeQualificationStyle.NameAndContainingTypes,
        genericsOptions: SymbolDisplayGenericsOptions.IncludeTypeParameters);

    public static FolderGraph Build(CSharpCompilation compilation, IReadOnlyList<SourceFile> files) =>
        Analyse(compilation, files).Graph;

    /// <summary>The graph, and the compile errors met on the way: where names did not bind, uses may be missing.</summary>
    public static FolderAnalysis Analyse(CSharpCompilation compilation, IReadOnlyList<SourceFile> files)
    {
        var byPath = files.ToDictionary(f => f.RelativePath, StringComparer.Ordinal);
        var graph = new FolderGraph(files.Select(f => f.Folder));
        var found = new ConcurrentBag<(string From, string To, Use Use)>();
        var errors = new ConcurrentBag<string>();

        // Semantic models of different trees bind independently, so the files are walked in parallel.
        Parallel.ForEach(compilation.SyntaxTrees, tree =>
        {
            if (!byPath.TryGetValue(tree.FilePath, out var file)) return;
            var model = compilation.GetSemanticModel(tree);
            // One model for both, so the diagnostics' binding is reused by the walk.
            foreach (var error in model.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error))
                errors.Add(error.ToString());
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                var symbol = Referenced(model, node);
                if (symbol == null) continue;
                foreach (var (target, typeName) in Declarations(symbol))
                {
                    if (!byPath.TryGetValue(target, out var declared)) continue;
                    if (declared.Folder != file.Folder)
                        found.Add((file.Folder, declared.Folder, new Use(file.FileName, typeName)));
                }
            }
        });

        foreach (var (from, to, use) in found) graph.Add(from, to, use);
        return new FolderAnalysis(graph, errors.Order(StringComparer.Ordinal).ToList());
    }

    private static ISymbol? Referenced(SemanticModel model, SyntaxNode node)
    {
        switch (node)
        {
            case SimpleNameSyntax name:
                var info = model.GetSymbolInfo(name);
                // Overload or accessibility trouble still names the right type; take the first candidate.
                return info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
            case ImplicitObjectCreationExpressionSyntax creation:
                // `new()` names no type, yet builds one.
                return model.GetTypeInfo(creation).Type;
            default:
                return null;
        }
    }

    /// <summary>The source files a referenced symbol is declared in, with the type to name in a report.</summary>
    private static IEnumerable<(string Path, string TypeName)> Declarations(ISymbol symbol)
    {
        switch (symbol)
        {
            case IAliasSymbol alias:
                return Declarations(alias.Target);
            case IArrayTypeSymbol array:
                return Declarations(array.ElementType);
            case IPointerTypeSymbol pointer:
                return Declarations(pointer.PointedAtType);
            case ITypeParameterSymbol:
                return [];
            case INamedTypeSymbol type:
                return SourcePaths(type.OriginalDefinition).Select(p => (p, Name(type)));
            case IMethodSymbol { MethodKind: MethodKind.LocalFunction or MethodKind.AnonymousFunction }:
                return [];
            case IMethodSymbol or IFieldSymbol or IPropertySymbol or IEventSymbol when symbol.ContainingType != null:
                var member = symbol is IMethodSymbol { ReducedFrom: { } extension } ? extension : symbol.OriginalDefinition;
                var owner = member.ContainingType;
                // A member of a partial type lives where it is written; members the compiler makes live with their type.
                var paths = SourcePaths(member).ToList();
                if (paths.Count == 0) paths = SourcePaths(owner.OriginalDefinition).ToList();
                return paths.Select(p => (p, Name(owner)));
            default:
                // Locals, parameters, namespaces, labels, range variables: nothing another folder owns.
                return [];
        }
    }

    private static IEnumerable<string> SourcePaths(ISymbol symbol) =>
        symbol.Locations.Where(l => l.IsInSource).Select(l => l.SourceTree!.FilePath).Distinct();

    private static string Name(INamedTypeSymbol type) => type.OriginalDefinition.ToDisplayString(TypeFormat);
}
