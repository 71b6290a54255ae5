namespace Hoopclash.Engine;

/// <summary>A sound device. Fire and forget: the engine keeps play state itself.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void SetVolume(AudioSource source);
    /// <summary>Called once per frame (stream refills, looping).</summary>
    void Update();
}

/// <summary>Connects audio sources to the device. Without a backend everything stays silent.</summary>
public sealed class AudioSystem : EngineSystem
{
    public IAudioBackend? Backend { get; set; }

    public override void OnEndFrame() => Backend?.Update();

    public override void OnComponentDisabled(Component c)
    {
        if (c is AudioSource s) Backend?.Stop(s);
    }
}
