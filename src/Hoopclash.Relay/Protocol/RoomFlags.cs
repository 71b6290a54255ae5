/*
 * Single-bit values that combine in one byte: Visible with Open is 3.
 */
namespace Hoopclash.Relay.Protocol;

[Flags]
internal enum RoomFlags : byte
{
    None = 0,
    Visible = 1,
    Open = 2,
    CleanupCacheOnLeave = 4,
}
