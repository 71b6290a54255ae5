namespace Hoopclash.Architecture.Tests.Analysis;

/// <summary>One reason for an edge: a file that names a type (or a member of it) declared in another folder.</summary>
public sealed record Use(string FileName, string TypeName) : IComparable<Use>
{
    public int CompareTo(Use? other)
    {
        if (other is null) return 1;
        var byFile = string.CompareOrdinal(FileName, other.FileName);
        return byFile != 0 ? byFile : string.CompareOrdinal(TypeName, other.TypeName);
    }

    public override string ToString() => $"{FileName} uses {TypeName}";
}
