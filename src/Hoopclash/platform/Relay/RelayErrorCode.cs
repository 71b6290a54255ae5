namespace Hoopclash;

/// <summary>Why a relay operation was refused.</summary>
public enum RelayErrorCode : short
{
    None = 0,
    GameFull = 1,
    GameClosed = 2,
    GameDoesNotExist = 3,
    NoMatchFound = 4,
    GameIdAlreadyExists = 5,
    /// <summary>Compare-and-set refused: a current value differs from the expected one.</summary>
    PropertyMismatch = 6,
    TooLarge = 7,
    LimitReached = 8,
    NotInRoom = 9,
    NotAllowed = 10,
    InvalidOperation = 11,
}
