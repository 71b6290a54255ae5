using System.Collections;
using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// Plays the local side with scripted swipes fed through the real input path (pointer, UI,
/// swipe classifier), for scripted clients and soak runs. It never touches the match state directly.
/// </summary>
public sealed class Autoplay : Component
{
    private readonly Random _random = new(Environment.ProcessId);
    private GameEventHandler? _onWhistle, _onEnds;
    private bool _playing;
    private float _next;
    private ScriptedInput? _input;

    /// <summary>Plays the tutorial or the practice court: no whistle starts it, and it taps through the text steps.</summary>
    public bool offline;

    public static void Attach(bool offline = false) => new GameObject("Autoplay").AddComponent(new Autoplay { offline = offline });

    protected override void Start()
    {
        if (offline)
        {
            _playing = true;
            _next = Time.unscaledTime + 1.5f;
            return;
        }
        _onWhistle = (_, _) => { _playing = true; _next = Time.time + 1f; };
        _onEnds = (_, _) => _playing = false;
        GameEvents.Register(Game_Events.OnWhistleCompleted, _onWhistle);
        GameEvents.Register(Game_Events.OnGameEnds, _onEnds);
        GameEvents.Register(Game_Events.OnLeftRoom, _onEnds);
    }

    protected override void OnDestroy()
    {
        if (_onWhistle != null) GameEvents.Unregister(Game_Events.OnWhistleCompleted, _onWhistle);
        if (_onEnds != null)
        {
            GameEvents.Unregister(Game_Events.OnGameEnds, _onEnds);
            GameEvents.Unregister(Game_Events.OnLeftRoom, _onEnds);
        }
    }

    protected override void Update()
    {
        // Real time: a frozen tutorial step is still read and tapped away.
        if (!_playing || Time.unscaledTime < _next) return;
        if (offline && PlayOffline()) return;
        var local = GameManager.Instance?.GetPlayer(Owner.Local);
        if (local == null) return;
        if (offline && (local.controller is not { IsActive: true } || local.ShotUnderWay())) return;
        _next = Time.unscaledTime + 1.4f + (float)_random.NextDouble();
        StartRoutine(Swipe(ChooseGesture(local.bIsAttacker)));
    }

    /// <summary>A tap for a step that waits for one, the practise button on the practice menu; true when it did one.</summary>
    private bool PlayOffline()
    {
        if (GameObject.FindObjectOfType<TutorialHandler>() is { current.expectingInput: true })
        {
            _next = Time.unscaledTime + 1.5f;
            StartRoutine(Swipe(Vector2.Zero));
            return true;
        }
        if (GameObject.FindObjectOfType<Practice>() is { InMenu: true } practice)
        {
            _next = Time.unscaledTime + 1.5f;
            practice.m_btnPractice?.Click();
            return true;
        }
        return false;
    }

    private Vector2 ChooseGesture(bool attacker)
    {
        var input = Host.GetSystem<InputSystem>();
        float h = input?.WindowHeight ?? 960, w = input?.WindowWidth ?? 540;
        var roll = _random.NextDouble();
        if (GameManager.Mode == GameMode.ShootingRace || (attacker && roll < 0.65))
        {
            // A shot: the swipe length sets the power; aim near the perfect-shot marker.
            var marker = GameObject.FindObjectOfType<PlayerController>()?.Marker ?? 0.5f;
            var power = Math.Clamp(marker + (float)(_random.NextDouble() * 0.12 - 0.06), 0.15f, 1f);
            return new Vector2(0, -power * h / 2f);
        }
        var side = _random.Next(2) == 0 ? -1 : 1;
        if (roll < 0.85) return new Vector2(side * w * 0.3f, 0); // strafe
        return attacker ? new Vector2(0, h * 0.2f) : new Vector2(0, -h * 0.2f); // fake / block
    }

    private IEnumerator Swipe(Vector2 delta)
    {
        var system = Host.GetSystem<InputSystem>();
        if (system == null) yield break;
        if (system.Source is not ScriptedInput scripted)
        {
            // A window hands its mouse over while the computer plays this side.
            scripted = _input ??= new ScriptedInput { WindowWidth = system.WindowWidth, WindowHeight = system.WindowHeight };
            system.Source = scripted;
        }
        var start = new Vector2(scripted.WindowWidth * 0.5f, scripted.WindowHeight * 0.66f);
        scripted.PointerPosition = start;
        scripted.PointerDown = true;
        yield return null;
        const int steps = 6;
        for (int i = 1; i <= steps; i++)
        {
            scripted.PointerPosition = start + delta * (i / (float)steps);
            yield return null;
        }
        yield return null;
        scripted.PointerDown = false;
        yield return null;
    }
}
