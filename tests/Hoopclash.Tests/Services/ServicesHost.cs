using Hoopclash.Engine;

namespace Hoopclash.Tests.Services;

/// <summary>
/// A headless game host stepped at 60 Hz over a data folder of its own, with empty preferences.
/// </summary>
public abstract class ServicesHost : IDisposable
{
    protected const float Frame = 1f / 60f;
    protected readonly string DataDir = Path.Combine(Path.GetTempPath(), "hc-services-" + Guid.NewGuid().ToString("N"));
    protected GameHost Host { get; private set; }

    protected ServicesHost()
    {
        Environment.SetEnvironmentVariable("HOOPCLASH_DATA_DIR", DataDir);
        DataPaths.Configure("services-tests");
        PlayerPrefs.DeleteAll();
        DeviceLanguage.Override = SystemLanguage.English;
        GlobalSettings.Load();
        Host = new GameHost();
    }

    /// <summary>Ends this host and starts a new one over the same data folder, as a restarted game would.</summary>
    protected void Restart()
    {
        Host.Dispose();
        DataPaths.Configure("services-tests");
        GlobalSettings.Load();
        Host = new GameHost();
    }

    protected void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step(Frame);
    }

    protected void RunSeconds(float seconds) => Host.Run(seconds, Frame);

    public virtual void Dispose()
    {
        Host.Dispose();
        DeviceLanguage.Override = null;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
