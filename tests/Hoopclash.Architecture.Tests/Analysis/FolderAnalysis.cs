/*
 * Pairs the folder graph with the compile errors that may have left uses out of it.
 */
namespace Hoopclash.Architecture.Tests.Analysis;

public sealed record FolderAnalysis(FolderGraph Graph, IReadOnlyList<string> Errors);
