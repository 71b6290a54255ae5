/*
 * Bundles one player's result with the room's stake and rules in a single event argument.
 */
namespace Hoopclash;

/// <summary>Carried by <see cref="Game_Events.OnGameEnds"/>.</summary>
public class ResultArgs : EventArgs
{
    public Result result;
    public RoomProperties? roomProperties;

    public ResultArgs(Result result, RoomProperties? roomProperties)
    {
        this.result = result;
        this.roomProperties = roomProperties;
    }

    /// <summary>
    /// Null room properties leave the key blank: a draw gives "ResultArgs(Draw, )".
    /// </summary>
    public override string ToString() => $"ResultArgs({result}, {roomProperties?.Parameter})";
}
