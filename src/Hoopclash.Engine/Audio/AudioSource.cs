namespace Hoopclash.Engine;

/// <summary>
/// Plays one clip at a time. Whether it is playing is kept by the engine's clock, so headless
/// hosts and machines without a sound device behave the same as a window with sound.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private bool _mute;
    private double _startedAt;
    private bool _playing;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public float Pitch { get; set; } = 1f;

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); Backend?.SetVolume(this); }
    }

    public bool Mute
    {
        get => _mute;
        set { _mute = value; Backend?.SetVolume(this); }
    }

    /// <summary>Volume the device should use (0 when muted).</summary>
    public float EffectiveVolume => _mute ? 0f : _volume;

    public bool IsPlaying
    {
        get
        {
            if (!_playing || Clip == null) return false;
            if (Loop) return true;
            var elapsed = Host.Clock.RealTime - _startedAt;
            if (elapsed * Math.Max(0.01f, Pitch) >= Clip.Length) _playing = false;
            return _playing;
        }
    }

    private IAudioBackend? Backend => GameObject == null ? null : Host.GetSystem<AudioSystem>()?.Backend;

    public void Play()
    {
        if (Clip == null) return;
        _startedAt = Host.Clock.RealTime;
        _playing = true;
        Backend?.Play(this);
    }

    public void PlayOneShot(AudioClip clip)
    {
        Clip = clip;
        Play();
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        Backend?.Stop(this);
    }

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable() => Stop();
}
