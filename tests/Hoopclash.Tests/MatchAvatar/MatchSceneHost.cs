using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash.Tests.MatchAvatar;

/// <summary>A headless host at 60 Hz with the match scene built, its own data folder and empty preferences.</summary>
public abstract class MatchSceneHost : IDisposable
{
    protected const float Frame = 1f / 60f;
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "hc-avatar-" + Guid.NewGuid().ToString("N"));
    protected readonly GameHost Host;

    protected MatchSceneHost(bool buildScene = true)
    {
        Environment.SetEnvironmentVariable("HOOPCLASH_DATA_DIR", dataDir);
        DataPaths.Configure("avatar-tests");
        PlayerPrefs.DeleteAll();
        GameEvents.Dispose();
        GameScenes.Uninstall(); // offline: no relay of an earlier test stays behind
        Host = new GameHost();
        Templates.Clear();
        PlayerTemplate.Register();
        if (buildScene) Scene = MatchSceneBuilder.Build();
    }

    protected MatchSceneRefs Scene { get; } = null!;

    protected void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step(Frame);
    }

    protected void RunSeconds(float seconds) => Host.Run(seconds, Frame);

    /// <summary>A GameManager that knows the hoop, so balls and avatars find their aim point and owners.</summary>
    protected GameManager AddGameManager()
    {
        var go = new GameObject("GameManager");
        var gm = go.AddComponent<GameManager>();
        gm.hoop = Scene.hoop;
        return gm;
    }

    public virtual void Dispose()
    {
        CosmeticRelay.SetLocalPlayerPropertiesOverride = null;
        CosmeticRelay.NextPlayerPropertiesOverride = null;
        Host.Dispose();
        Templates.Clear();
        GameEvents.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}

/// <summary>Records what every collider of an object enters, in order.</summary>
public sealed class TriggerRecorder : Component, ITriggerHandler, ICollisionHandler
{
    public readonly List<string> Triggers = new();
    public readonly List<string> Contacts = new();
    public readonly List<Vector3> VelocityAtTrigger = new();

    public void OnTriggerEnter(Collider other)
    {
        Triggers.Add(other.GameObject.Tag);
        VelocityAtTrigger.Add(GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero);
    }

    public void OnCollisionEnter(Collision collision) => Contacts.Add(collision.Tag);
}

/// <summary>A sound device that only remembers which clips it was asked to play.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public readonly List<string> Played = new();
    public void Play(AudioSource source) { if (source.Clip != null) Played.Add(source.Clip.Name); }
    public void Stop(AudioSource source) { }
    public void SetVolume(AudioSource source) { }
    public void Update() { }
}
