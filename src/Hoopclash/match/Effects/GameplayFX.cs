/*
 * Plays a flash, a particle burst and a sound when a score event marks a basket as the local
 * client's. Awake publishes the instance and camera anchor and creates whatever effect parts are
 * not set; Start subscribes to the event and OnDestroy undoes both. CameraFollow reads the anchor
 * through the static property. Separately, ball colliders are added to and removed from the net's
 * spring-bone chains here.
 */
using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The basket effect of the local player's baskets (a flash over the picture, a particle burst,
/// the basket sound) and the link between every ball and the hoop net's bones.
/// </summary>
public sealed class GameplayFX : Component
{
    public const string EffectAmount = "_EffectAmount";

    public BasketParticles? particleSystem;
    public FlickerMaterial? fxFlicker;
    public AudioSource? audioScore;
    public int flickerShaderId = Animator.StringToHash(EffectAmount);
    public float flickerDuration = 0.12f;
    public int flickerLoops = 5;
    public Transform? tfCameraAnima;
    public SpringBoneChain[] springBonesOfHoop = Array.Empty<SpringBoneChain>();

    private static GameplayFX? instance;
    private readonly GameEventHandler onScore;
    private readonly Action<float> setFlicker;
    private readonly Action endFlicker;
    private TweenHandle flicker;

    public GameplayFX()
    {
        // Kept in fields so that Unregister receives the same delegate as Register, and a basket
        // reuses the flash callbacks.
        onScore = OnScore;
        setFlicker = v => fxFlicker?.SetFloat(flickerShaderId, v);
        endFlicker = () => fxFlicker?.SetFloat(flickerShaderId, 0);
    }

    public static GameplayFX? Instance => instance != null && !instance.IsDestroyed ? instance : null;

    /// <summary>The camera anchor of the scene.</summary>
    public static Transform? GetCamRef { get; private set; }

    /// <summary>How many basket effects played (the flash and burst are visual; tests read this).</summary>
    public int effectsPlayed;

    protected override void Awake()
    {
        instance = this;
        GetCamRef = tfCameraAnima;
        if (particleSystem == null)
        {
            var go = new GameObject("BasketParticles", Transform);
            go.Transform.Position = (GameManager.Instance?.hoop?.Position ?? CourtDefinition.HoopPosition) - new Vector3(0, 0.2f, 0);
            // Switched off before the component is added, because BasketParticles bursts on enable
            // and would otherwise fire during set-up.
            go.SetActive(false);
            particleSystem = go.AddComponent<BasketParticles>();
        }
        fxFlicker ??= new FlickerMaterial();
        if (audioScore == null)
        {
            audioScore = GameObject.AddComponent<AudioSource>();
            audioScore.Clip = SoundBank.Get(SoundBank.Basket);
        }
    }

    protected override void Start() => GameEvents.Register(Game_Events.OnScore, onScore);

    protected override void OnDestroy()
    {
        GameEvents.Unregister(Game_Events.OnScore, onScore);
        // Clears the statics only if they still belong to this object, so a later instance that
        // replaced it keeps its own.
        if (ReferenceEquals(instance, this)) { instance = null; GetCamRef = null; }
        fxFlicker?.Detach();
    }

    /// <summary>Plays the basket effect as if blue had scored on this client.</summary>
    public void Test() => OnScore(null, ArgsTeam.Of(Team.blue, true));

    private void OnScore(object? sender, object? args)
    {
        if (args is not ArgsTeam a) return;
        var local = GameManager.Instance?.GetPlayer(Owner.Local);
        // The team check applies only when connected with a registered local player, so Test also
        // works offline.
        if (MatchRelay.IsConnected && local != null && a.team != local.team) return;
        if (!a.isLocalClient) return;
        effectsPlayed++;
        flicker.Cancel();
        fxFlicker?.Attach(Camera.Main);
        // Each pass drives the amount between 0 and 1, which is an opacity of 0 to 0.45 with the
        // default maxAlpha. The completion callback writes 0, hiding the quad wherever the last
        // pass ended.
        flicker = Tween.Value(GameObject, 0f, 1f, MathF.Max(0.01f, flickerDuration), setFlicker)
            .SetEase(Ease.OutExpo).SetPingPong(flickerLoops).OnComplete(endFlicker);
        if (particleSystem != null)
        {
            // Off then on restarts the burst even if the previous one is still playing.
            particleSystem.GameObject.SetActive(false);
            particleSystem.GameObject.SetActive(true);
        }
        if (GlobalSettings.bSound) audioScore?.Play();
    }

    public void RegisterSpringBoneCollider(SpringBoneCollider collider)
    {
        // The HasCollider test keeps repeated registration from adding a collider twice to one
        // chain.
        foreach (var chain in springBonesOfHoop)
            if (chain != null && !chain.HasCollider(collider)) chain.AddCollider(collider);
    }

    public void UnregisterSpringBoneCollider(SpringBoneCollider collider)
    {
        foreach (var chain in springBonesOfHoop)
            if (chain != null && chain.HasCollider(collider)) chain.RemoveCollider(collider);
    }
}
