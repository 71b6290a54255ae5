using Hoopclash.Relay;

namespace Hoopclash;

/// <summary>The game's access point to the relay. Start-up (or a test) installs <see cref="Current"/>.</summary>
public static class RelayNetwork
{
    private static IRelay? current;

    public static IRelay Current
    {
        get => current ?? throw new InvalidOperationException("No relay is configured for this run.");
        set => current = value;
    }

    public static bool HasRelay => current != null;
    public static bool IsConnected => current?.IsConnected ?? false;
    public static bool InRoom => current?.InRoom ?? false;
    public static bool IsMasterClient => current?.IsMasterClient ?? false;
    public static double ServerTime => current?.ServerTime ?? 0;
    public static RelayPlayer? LocalPlayer => current?.LocalPlayer;

    /// <summary>The computer opponent's record: actor −1, a bot, known only to this client.</summary>
    public static RelayPlayer CreateBotPlayer(string nickName, IDictionary<string, object?>? properties = null) =>
        RelayPlayer.CreateBot(nickName, properties);

    /// <summary>Registers the game's custom value types with the relay codec; run once at start-up.</summary>
    public static void RegisterTypes()
    {
        BallSnapshot.Register();
        CharacterSnapshot.Register();
    }

    internal static void Clear() => current = null;
}
