namespace Hoopclash.Backend.Client;

/// <summary>Numeric codes of backend errors. The service and the client share them.</summary>
public static class BackendErrorCode
{
    public const int InvalidRequest = 1001;        // malformed JSON or missing/invalid members
    public const int RequestTooLarge = 1002;
    public const int NotAuthenticated = 1004;      // unknown or expired session ticket (HTTP 401)
    public const int RateLimited = 1005;
    public const int Forbidden = 1006;             // a server credential or a grant the caller may not make
    public const int AccountNotFound = 1010;
    public const int InvalidCredentials = 1011;    // device id, sign-in code or access token refused
    public const int NameNotAvailable = 1012;
    public const int InvalidDisplayName = 1013;
    public const int UnknownStatistic = 1014;
    public const int UnknownCurrency = 1015;
    public const int UnknownItem = 1016;
    public const int WrongPrice = 1017;
    public const int ContainerNotOwned = 1018;     // the container instance is not (or no longer) in the inventory
    public const int InsufficientFunds = 1019;
    public const int NotForSale = 1020;
    public const int InvalidMatchTicket = 1021;
    public const int InvalidReceipt = 1022;
    public const int IdempotencyConflict = 1024;   // the key was used before for a different request
    public const int UnknownFunction = 1025;
    public const int PurchaseLimitReached = 1026;
    public const int InvalidStatisticValue = 1027;
    public const int MatchDisputed = 1028;         // the claimed result disagrees with the other seat or the attested outcome (HTTP 409)
    public const int MatchTicketNotPayable = 1029; // a ticket without a relay room can only be refunded
    public const int InvalidRoomReport = 1030;     // a room report batch the backend will never accept (HTTP 400)
    public const int MatchRoomTaken = 1031;        // the room's seats are taken, or by another league or kind of match (HTTP 409)
    public const int UserDataLimit = 1032;         // the update would take the player past a bound of its user data (HTTP 400)
    public const int SignInServiceUnavailable = 1033; // no outside service to check a platform or social sign-in with, or it did not answer (HTTP 503)
    public const int ContainerLocked = 1034;       // the bag's unlock was not started or has not run its time, and no reward token opens it (HTTP 409)
    public const int InvalidRewardToken = 1035;    // not a token the ad network signed, expired, or for another player or placement
    public const int RewardTokenUsed = 1036;       // the reward token was spent before (HTTP 409)
    public const int RewardOutOfOrder = 1037;      // a free reward asked before the one that comes before it in today's chain (HTTP 409)
    public const int RewardTokenRequired = 1038;   // an item a rewarded video pays for, asked through a plain purchase
    public const int VerifierNotConfigured = 1039; // the backend has no key of the store or the ad network to check with (HTTP 503)
    public const int Internal = 1500;
    public const int ConnectionFailed = 1090;      // client side: no answer from the service
    public const int UnexpectedAnswer = 1091;      // client side: an answer that could not be read
}
