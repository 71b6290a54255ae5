namespace Hoopclash.Engine;

/// <summary>Writes changed preferences at the end of frames and when the host shuts down.</summary>
public sealed class PrefsSystem : EngineSystem
{
    public override void OnEndFrame() => PlayerPrefs.FlushIfDirty();

    public override void OnShutdown() => PlayerPrefs.Save();
}
