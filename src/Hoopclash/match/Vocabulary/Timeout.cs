/*
 * Tells two timeout kinds apart as bytes; an unset value is Default.
 */
namespace Hoopclash;

public enum Timeout : byte
{
    Default = 0,
    OnCreatedRoom = 1,
}
