/*
 * Numbers the two modes; RoomProperties.mode holds the same values as an int.
 */
namespace Hoopclash;

public enum GameMode : byte
{
    ShootingRace = 0,
    AttackDefend = 1,
}
