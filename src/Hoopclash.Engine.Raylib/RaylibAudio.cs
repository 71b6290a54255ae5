using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hoopclash.Engine.Raylib;

/// <summary>
/// Plays audio sources on the sound device. Clips become sounds on first use, with a few aliases
/// each so one clip can sound from several sources at once; long looped clips stream as music.
/// Without a device everything is accepted and nothing is heard.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private const int AliasesPerClip = 4;
    /// <summary>Looped clips at least this long stream instead of restarting a sound.</summary>
    private const float MusicMinSeconds = 4f;

    private readonly Dictionary<AudioClip, ClipVoices> _clips = new();
    private readonly Dictionary<AudioSource, Voice> _playing = new();
    private readonly List<AudioSource> _scratch = new();
    private float _masterVolume = 1f;

    private sealed class ClipVoices
    {
        public Sound Base;
        public Sound[] Aliases = Array.Empty<Sound>();
        public int Next;
        public Music? Music;
        public bool MusicInUse;
        /// <summary>The music's WAV bytes: raylib streams from them for as long as the music lives.</summary>
        public IntPtr MusicData;
    }

    private readonly record struct Voice(ClipVoices Clip, int Alias, bool IsMusic);

    private static bool _toldSilent;

    public RaylibAudio()
    {
        RaylibLog.Install();
        AlsaErrors.Silence();
        RaylibLog.Hold();
        RL.InitAudioDevice();
        IsReady = RL.IsAudioDeviceReady();
        // Without a device raylib's lines only repeat, in its words, what the one below says.
        foreach (var (level, text) in RaylibLog.Release()) RaylibLog.Write(IsReady ? level : LogLevel.Debug, text);
        if (!IsReady && !_toldSilent)
        {
            _toldSilent = true;
            Log.Warning("No sound device is ready; running silently.");
        }
    }

    public bool IsReady { get; private set; }

    public float MasterVolume
    {
        get => _masterVolume;
        set { _masterVolume = Math.Clamp(value, 0f, 1f); if (IsReady) RL.SetMasterVolume(_masterVolume); }
    }

    public void Play(AudioSource source)
    {
        if (!IsReady || source.Clip == null) return;
        Stop(source);
        var cv = Voices(source.Clip);
        if (cv.Music is { } music && source.Loop && !cv.MusicInUse)
        {
            cv.MusicInUse = true;
            RL.SeekMusicStream(music, 0);
            RL.SetMusicVolume(music, source.EffectiveVolume);
            RL.SetMusicPitch(music, source.Pitch);
            RL.PlayMusicStream(music);
            _playing[source] = new Voice(cv, -1, true);
            return;
        }
        if (cv.Aliases.Length == 0)
        {
            LoadSound(cv, Pcm(source.Clip), source.Clip.SampleRate);
            source.Clip.ForgetSamples();
        }
        // Take a free alias, or the next one in turn when all are busy (the oldest voice is cut).
        int pick = -1;
        for (int i = 0; i < cv.Aliases.Length; i++)
        {
            int k = (cv.Next + i) % cv.Aliases.Length;
            if (!RL.IsSoundPlaying(cv.Aliases[k])) { pick = k; break; }
        }
        if (pick < 0) pick = cv.Next;
        cv.Next = (pick + 1) % cv.Aliases.Length;
        var s = cv.Aliases[pick];
        foreach (var (other, v) in _playing)
            if (!v.IsMusic && v.Clip == cv && v.Alias == pick) { _playing.Remove(other); break; }
        RL.SetSoundVolume(s, source.EffectiveVolume);
        RL.SetSoundPitch(s, source.Pitch);
        RL.PlaySound(s);
        _playing[source] = new Voice(cv, pick, false);
    }

    public void Stop(AudioSource source)
    {
        if (!IsReady || !_playing.Remove(source, out var v)) return;
        if (v.IsMusic && v.Clip.Music is { } m) { RL.StopMusicStream(m); v.Clip.MusicInUse = false; }
        else RL.StopSound(v.Clip.Aliases[v.Alias]);
    }

    public void SetVolume(AudioSource source)
    {
        if (!IsReady || !_playing.TryGetValue(source, out var v)) return;
        if (v.IsMusic && v.Clip.Music is { } m) RL.SetMusicVolume(m, source.EffectiveVolume);
        else RL.SetSoundVolume(v.Clip.Aliases[v.Alias], source.EffectiveVolume);
    }

    public void Update()
    {
        if (!IsReady || _playing.Count == 0) return;
        _scratch.Clear();
        foreach (var (src, v) in _playing)
        {
            if (v.IsMusic) { RL.UpdateMusicStream(v.Clip.Music!.Value); continue; }
            var s = v.Clip.Aliases[v.Alias];
            if (RL.IsSoundPlaying(s)) continue;
            if (src.Loop && src.IsPlaying && !src.IsDestroyed) RL.PlaySound(s); // short loops restart here
            else _scratch.Add(src);
        }
        foreach (var s in _scratch) _playing.Remove(s);
    }

    /// <summary>
    /// The clip's voices on the device. A long looped clip streams as music and gets its sound (a copy in
    /// the device's own format, for a 17 s tune some megabytes) only if it is ever played otherwise. The
    /// clip's float samples are let go once turned into the device's forms.
    /// </summary>
    private unsafe ClipVoices Voices(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var cv)) return cv;
        var pcm = Pcm(clip);
        cv = new ClipVoices();
        if (clip.Length >= MusicMinSeconds)
        {
            // The stream keeps reading the bytes it was opened on: they must not move or be collected,
            // so they are copied to native memory that lives until the music is unloaded.
            var wav = WavFile.Encode(pcm, clip.SampleRate);
            cv.MusicData = (IntPtr)NativeMemory.Alloc((nuint)wav.Length);
            wav.CopyTo(new Span<byte>((void*)cv.MusicData, wav.Length));
            var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            var m = RL.LoadMusicStreamFromMemory(type, (byte*)cv.MusicData, wav.Length);
            m.Looping = true;
            cv.Music = m;
        }
        else LoadSound(cv, pcm, clip.SampleRate);
        clip.ForgetSamples();
        clip.BackendData = cv;
        _clips[clip] = cv;
        return cv;
    }

    private static short[] Pcm(AudioClip clip)
    {
        var samples = clip.Samples;
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }

    private static unsafe void LoadSound(ClipVoices cv, short[] pcm, int sampleRate)
    {
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)sampleRate, SampleSize = 16, Channels = 1, Data = p };
            cv.Base = RL.LoadSoundFromWave(wave);
        }
        cv.Aliases = new Sound[AliasesPerClip];
        cv.Aliases[0] = cv.Base;
        for (int i = 1; i < AliasesPerClip; i++) cv.Aliases[i] = RL.LoadSoundAlias(cv.Base);
    }

    public void Dispose()
    {
        if (!IsReady) return;
        foreach (var cv in _clips.Values)
        {
            for (int i = 1; i < cv.Aliases.Length; i++) RL.UnloadSoundAlias(cv.Aliases[i]);
            if (cv.Aliases.Length > 0) RL.UnloadSound(cv.Base);
            if (cv.Music is { } m) RL.UnloadMusicStream(m);
            if (cv.MusicData != IntPtr.Zero) unsafe { NativeMemory.Free((void*)cv.MusicData); }
            cv.MusicData = IntPtr.Zero;
        }
        _clips.Clear();
        _playing.Clear();
        RL.CloseAudioDevice();
        IsReady = false;
    }
}
