namespace Hoopclash;

/// <summary>A relay player record that carries the player's published cosmetic choices.</summary>
public interface ICosmeticPropertiesSource
{
    IReadOnlyDictionary<string, object>? CustomProperties { get; }
}
