namespace Hoopclash.Relay;

/// <summary>A buffer that does not hold a well-formed value: truncated, oversized or of an unknown tag.</summary>
public sealed class RelayCodecException : Exception
{
    public RelayCodecException(string message) : base(message) { }
}
