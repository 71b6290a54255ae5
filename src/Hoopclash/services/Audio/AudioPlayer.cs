using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// Plays the short effects by id from a small pool of sources and runs the menu music, under the
/// player's two switches. The music plays in the menus and stops while a match is on.
/// </summary>
public sealed class AudioPlayer : Singleton<AudioPlayer>
{
    public const string MusicId = "main";
    public const string ClickId = "click";

    /// <summary>The effect pool, in a fixed order.</summary>
    public AudioSource[] sfxSources = Array.Empty<AudioSource>();
    /// <summary>The menu music.</summary>
    public AudioSource? mainTitle;
    /// <summary>The effect catalogue.</summary>
    public AudioClipInfo[] sfxClips = Array.Empty<AudioClipInfo>();
    /// <summary>Starts the menu music when the scene starts (the menu scene does).</summary>
    public bool playMusicOnStart = true;

    private bool _subscribed;
    private bool _matchOn;

    /// <summary>
    /// Builds an audio player with <paramref name="sourceCount"/> effect sources, the looping menu
    /// music and the whole catalogue of synthesised sounds.
    /// </summary>
    public static AudioPlayer Create(Transform? parent = null, int sourceCount = 4, bool playMusicOnStart = true)
    {
        var go = new GameObject("AudioPlayer", parent);
        go.SetActive(false);
        var sources = new AudioSource[sourceCount];
        for (int i = 0; i < sourceCount; i++)
        {
            var child = new GameObject("sfx_" + i, go.Transform);
            sources[i] = child.AddComponent<AudioSource>();
        }
        var music = new GameObject("music_main", go.Transform).AddComponent<AudioSource>();
        music.Clip = SoundBank.Get(SoundBank.MainTitle);
        music.Loop = true;
        music.Volume = 0.6f;

        var player = go.AddComponent<AudioPlayer>();
        player.sfxSources = sources;
        player.mainTitle = music;
        player.playMusicOnStart = playMusicOnStart;
        player.sfxClips = DefaultCatalogue();
        go.SetActive(true);
        return player;
    }

    /// <summary>Every synthesised effect with its mixing level.</summary>
    public static AudioClipInfo[] DefaultCatalogue() => new[]
    {
        new AudioClipInfo(SoundBank.Get(SoundBank.Click), SoundBank.Click, 0.5f),
        new AudioClipInfo(SoundBank.Get(SoundBank.Buzzer), SoundBank.Buzzer, 0.8f),
        new AudioClipInfo(SoundBank.Get(SoundBank.Appear), SoundBank.Appear, 0.45f),
        new AudioClipInfo(SoundBank.Get(SoundBank.Bounce1), SoundBank.Bounce1, 0.9f),
        new AudioClipInfo(SoundBank.Get(SoundBank.Bounce2), SoundBank.Bounce2, 0.9f),
        new AudioClipInfo(SoundBank.Get(SoundBank.HitBoard), SoundBank.HitBoard, 0.85f),
        new AudioClipInfo(SoundBank.Get(SoundBank.HitRing), SoundBank.HitRing, 0.7f),
        new AudioClipInfo(SoundBank.Get(SoundBank.Basket), SoundBank.Basket, 0.9f),
    };

    protected override void Awake()
    {
        base.Awake();
        if (!IsRegisteredInstance) return;

        GlobalSettings.onMusicTurn += SetMusic;
        GlobalSettings.onSoundTurn += SetSFX;
        // Every button of the interface clicks, also those created after this player.
        Button.AnyClicked += OnAnyButtonClicked;
        GameEvents.Register(Game_Events.OnGameEnds, OnGameEnds);
        GameEvents.Register(Game_Events.OnWhistleBegin, OnWhistleBegin);
        _subscribed = true;

        // The switches were announced before this player listened (first use, or an earlier scene):
        // bring the sources in line with them now, so an "off" kept from the last run holds.
        SetMusic(GlobalSettings.bMusic);
        SetSFX(GlobalSettings.bSound);
    }

    protected override void Start()
    {
        if (playMusicOnStart) PlayMusic(MusicId);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!_subscribed) return;
        _subscribed = false;
        GlobalSettings.onMusicTurn -= SetMusic;
        GlobalSettings.onSoundTurn -= SetSFX;
        Button.AnyClicked -= OnAnyButtonClicked;
        GameEvents.Unregister(Game_Events.OnGameEnds, OnGameEnds);
        GameEvents.Unregister(Game_Events.OnWhistleBegin, OnWhistleBegin);
    }

    /// <summary>Plays effect <paramref name="id"/> on the first idle source, or cuts the first source when all are busy.</summary>
    public void PlaySFX(string id)
    {
        var info = GetAudioClipInfo(id);
        if (info == null || sfxSources.Length == 0) return;

        AudioSource? source = null;
        foreach (var s in sfxSources)
        {
            if (s != null && !s.IsPlaying) { source = s; break; }
        }
        if (source == null)
        {
            source = sfxSources[0];
            source.Stop();
        }
        source.Clip = info.clip;
        source.Volume = info.volume;
        source.Play();
    }

    /// <summary>Starts the menu music when music is on; any other id does nothing.</summary>
    public void PlayMusic(string id)
    {
        if (!GlobalSettings.bMusic || id != MusicId || mainTitle == null) return;
        if (!mainTitle.IsPlaying) mainTitle.Play();
    }

    public void StopMusic(string id)
    {
        if (id != MusicId || mainTitle == null) return;
        mainTitle.Stop();
    }

    public void SetMusic(bool value)
    {
        if (mainTitle == null) return;
        mainTitle.Mute = !value;
        // Turning music back on in the menus should be heard at once, not after the next match.
        if (value && !_matchOn && IsActiveAndEnabled && mainTitle.Clip != null) PlayMusic(MusicId);
    }

    public void SetSFX(bool value)
    {
        foreach (var s in sfxSources)
            if (s != null) s.Mute = !value;
    }

    public AudioClipInfo? GetAudioClipInfo(string id)
    {
        foreach (var info in sfxClips)
            if (info != null && info.id == id) return info;
        return null;
    }

    /// <summary>True while the menu music is playing (muted or not).</summary>
    public bool IsMusicPlaying => mainTitle != null && mainTitle.IsPlaying;

    private void OnAnyButtonClicked(Button button) => PlaySFX(ClickId);

    private void OnGameEnds(object? sender, object? args)
    {
        _matchOn = false;
        PlayMusic(MusicId);
    }

    private void OnWhistleBegin(object? sender, object? args)
    {
        _matchOn = true;
        StopMusic(MusicId);
    }

    /// <summary>One entry of the effect catalogue.</summary>
    public sealed class AudioClipInfo
    {
        public AudioClip? clip;
        public string id = "";
        public float volume = 1f;

        public AudioClipInfo() { }

        public AudioClipInfo(AudioClip clip, string id, float volume = 1f)
        {
            this.clip = clip; this.id = id; this.volume = volume;
        }
    }
}
