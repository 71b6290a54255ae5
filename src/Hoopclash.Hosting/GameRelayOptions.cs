using Hoopclash.Backend.Client;
using Hoopclash.Relay;

namespace Hoopclash.Hosting;

/// <summary>
/// The game's settings of a relay that works for its backend: players verified at hello, and the room facts the
/// backend settles matches from. Every host of the game's relay (the server, the desktop's embedded services, the
/// tests) applies the same ones.
/// </summary>
public static class GameRelayOptions
{
    /// <summary>The room property the game's master sets to the server time when the round starts.</summary>
    public const string RoundStartPropertyKey = "#roomTimer";
    /// <summary>The attack/defend master's result event.</summary>
    public const byte ResultEventCode = 102;

    /// <param name="log">Where the verifier and the sink log; the relay's own logger when null.</param>
    public static RelayServerOptions Apply(RelayServerOptions options, BackendServerClient backend, Action<string>? log = null)
    {
        log ??= options.Logger;
        options.PlayerVerifier = new BackendPlayerVerifier(backend, log);
        options.Reports.Sink = new BackendRoomReportSink(backend, log);
        // The game lists exactly one property in the lobby, named by the room's stake ("attack_defend/beginner"):
        // the lobby key the relay makes of it is the room key the tickets carry.
        options.Reports.LobbyKeyProperty = null;
        options.Reports.RoundStartPropertyKey = RoundStartPropertyKey;
        options.Reports.ResultEventCode = ResultEventCode;
        return options;
    }
}
