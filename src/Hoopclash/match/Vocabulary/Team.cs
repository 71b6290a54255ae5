namespace Hoopclash;

/// <summary>A player's side. The lower-case names are used as text in property keys and layer names.</summary>
public enum Team : byte
{
    none = 0,
    red = 1,
    blue = 2,
}
