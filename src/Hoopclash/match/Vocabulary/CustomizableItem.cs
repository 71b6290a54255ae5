/*
 * Gives four avatar slots fixed byte values; an unset value reads as Head.
 */
namespace Hoopclash;

public enum CustomizableItem : byte
{
    Head = 0,
    Cloth = 1,
    Panths = 2,
    Boot = 3,
}
