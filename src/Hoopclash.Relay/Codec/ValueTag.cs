namespace Hoopclash.Relay;

/// <summary>The one-byte tag in front of every encoded value.</summary>
public enum ValueTag : byte
{
    Null = 0,
    False = 1,
    True = 2,
    Byte = 3,
    Short = 4,
    Int = 5,
    Long = 6,
    Float = 7,
    Double = 8,
    String = 9,
    ByteArray = 10,
    IntArray = 11,
    StringArray = 12,
    ObjectArray = 13,
    /// <summary>String-keyed map: the property maps of rooms and players.</summary>
    StringMap = 14,
    /// <summary>Map with keys of any encodable type.</summary>
    ObjectMap = 15,
    /// <summary>Registered custom type: code byte, 16-bit body length, body.</summary>
    Custom = 16,
}
