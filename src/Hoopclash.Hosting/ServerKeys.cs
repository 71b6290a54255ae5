using System.Security.Cryptography;

namespace Hoopclash.Hosting;

/// <summary>Server credentials made for one process, whose relay and backend share it.</summary>
public static class ServerKeys
{
    /// <summary>256 random bits; whoever makes one never prints it.</summary>
    public static string NewRandom() => Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
}
