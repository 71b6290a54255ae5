namespace Hoopclash;

/// <summary>
/// The outside services behind presence and invitations, as the run's composition gave them (installed
/// with the other services); null where a run has none, and then presence simply never starts.
/// </summary>
public static class SocialServices
{
    public static IRealtimeDatabase? Realtime { get; set; }
    public static IPushMessaging? Push { get; set; }
    public static ICloudFunctions? Functions { get; set; }

    public static void Install(GameServices services)
    {
        Realtime = services.Realtime;
        Push = services.Push;
        Functions = services.Functions;
    }

    public static void Uninstall()
    {
        Realtime = null;
        Push = null;
        Functions = null;
    }
}
