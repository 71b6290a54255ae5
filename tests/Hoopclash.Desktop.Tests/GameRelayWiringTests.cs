using Hoopclash.Hosting;

namespace Hoopclash.Desktop.Tests;

/// <summary>
/// The relay's report settings name the game's own property, event and lobby key; the hosting library cannot see
/// the game, so a rename on either side would silently stop the backend hearing of round starts and results.
/// </summary>
public sealed class GameRelayWiringTests
{
    [Fact]
    public void The_reported_round_start_and_result_are_the_games_own()
    {
        Assert.Equal(RoomTimer.key, GameRelayOptions.RoundStartPropertyKey);
        Assert.Equal(GameServer.eventMatchResult, GameRelayOptions.ResultEventCode);
    }

    [Theory]
    [InlineData(0, "beginner", "shooting_race/beginner")]
    [InlineData(1, "pro", "attack_defend/pro")]
    public void A_stake_room_lists_exactly_its_ticket_room_key_in_the_lobby(int mode, string league, string roomKey)
    {
        // The relay reports the lobby-listed keys joined by ','; the backend pays only rooms reported under the tickets' key.
        var key = new RoomProperties { mode = mode, league = league }.Parameter;
        Assert.Equal(roomKey, key);
        Assert.Equal(new[] { roomKey }, MatchMaker.GetRoomOptions(key).CustomRoomPropertiesForLobby!);
    }
}
