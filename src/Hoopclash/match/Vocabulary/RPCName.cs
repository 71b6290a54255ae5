/*
 * Holds the text names that identify an avatar's remote procedures, all sharing the RPC_ prefix.
 */
namespace Hoopclash;

/// <summary>Names of the remote procedures an avatar runs.</summary>
public static class RPCName
{
    /// <summary>
    /// The text drops the "On", so nameof would give a different name.
    /// </summary>
    public const string OnScore = "RPC_Score";
    public const string CharacterSnapshot = "RPC_Character";
    public const string Fake = "RPC_Fake";
    public const string Block = "RPC_Block";
    public const string Shoot = "RPC_Shoot";
    public const string Steal = "RPC_Steal";
    public const string SLeft = "RPC_SLeft";
    public const string SRight = "RPC_SRight";
}
