namespace Hoopclash;

/// <summary>The match phases announced on <see cref="GameEvents"/>. 3 and 6 are not used.</summary>
public enum Game_Events
{
    OnMatched = 0,
    OnWhistleBegin = 1,
    OnWhistleCompleted = 2,
    OnRoundTimeBegin = 4,
    OnRoundTimeEnd = 5,
    OnScore = 7,
    OnLeftRoom = 8,
    OnDisconnect = 9,
    OnGameEnds = 10,
}
