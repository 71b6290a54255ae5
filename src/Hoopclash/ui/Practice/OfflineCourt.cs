using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// One local player on the court with the real shooting controls and nobody else: no relay, no
/// opponent, no clock, no stake. The tutorial and the practice court both stand on it.
/// </summary>
public abstract class OfflineCourt : Component
{
    public int stepIndex;
    public Step[] steps = Array.Empty<Step>();
    public Text? labelMessage;
    public GameObject? GOTextDialog;
    public Step? current;
    /// <summary>The avatar template to create (<see cref="PlayerTemplate.PlayerName"/>).</summary>
    public string templatePlayer = PlayerTemplate.PlayerName;
    public HCPlayer? player;
    public ShootLine? shootLine;
    public PlayerController? playerController;
    public int baskets;
    public Toggle[] toggles = Array.Empty<Toggle>();
    public Text? labelContinue;
    public List<SpringBoneChain> springBones = new();

    /// <summary>One guided step: its message, how it ends and what it shows meanwhile.</summary>
    public sealed class Step
    {
        /// <summary>The step's name, also the language key of its message.</summary>
        public string id = "";
        public string message = "";
        /// <summary>The step ends with a tap.</summary>
        public bool expectingInput;
        /// <summary>The game stands still while the step shows.</summary>
        public bool timeScaleZero;
        /// <summary>Shown only while the step runs.</summary>
        public GameObject? killObject;
        public Action<string>? stepMethod;
    }

    /// <summary>The HUD the court's notes are shown on (power bar, swipe notes).</summary>
    public MatchHud? hud;

    /// <summary>A missed shot's power this close to the mark gets no advice.</summary>
    public const float OnTheMark = 0.03f;

    private GameEventHandler? onScore;
    private bool wasInAir, scoredThisFlight, leaving;

    /// <summary>The launcher is being loaded: the court is done.</summary>
    public bool Leaving => leaving;

    /// <summary>
    /// Puts the player on the court: collects the spring bones, creates and sets up the avatar as this
    /// device's blue player, registers it with the match flow in its tutorial mode and listens for baskets.
    /// </summary>
    protected void SetUpPlayer(bool inputOn)
    {
        springBones = GameObject.FindObjectsOfType<SpringBoneChain>(true);

        var go = Templates.Instantiate(templatePlayer, Vector3.Zero, Quaternion.Identity);
        player = go.GetComponent<HCPlayer>();
        if (player == null)
        {
            Log.Error(GetType().Name + ".cs the avatar template has no HCPlayer method id : SetUpPlayer");
            return;
        }
        // The avatar arrives as a relay avatar of this device would: dressed from the preferences, its camera live.
        player.OnArrival(new LocalRecord { NickName = Database.DisplayName, Team = Team.blue });
        player.Initialize(playerController);
        player.SetShootLine(shootLine);
        player.team = Team.blue;
        if (player.ball != null) player.ball.team = Team.blue;
        player.owner = Owner.Local;
        playerController?.Active(inputOn);
        // No relay plays here: the avatar's view belongs to this device's own actor.
        player.ownerActorNumber = player.View.OwnerActorNumber;

        var gm = GameManager.Instance;
        gm?.RegisterPlayer(player, Owner.Local, Team.blue);
        gm?.Tutorial();

        onScore = OnScore;
        GameEvents.Register(Game_Events.OnScore, onScore);

        if (player.ball?.springBoneCollider is { } ballCollider)
            foreach (var chain in springBones) chain.AddCollider(ballCollider);
    }

    protected override void OnDestroy()
    {
        if (onScore != null) GameEvents.Unregister(Game_Events.OnScore, onScore);
        // A frozen step must not leave the next scene frozen.
        Time.timeScale = 1f;
    }

    /// <summary>Handler of <see cref="Game_Events.OnScore"/>.</summary>
    public virtual void OnScore(object? sender, object? e) => scoredThisFlight = true;

    protected override void Update()
    {
        WatchFlight();
        if (Input.GetKeyDown(Key.Space)) LoadLauncher();
    }

    // A shot that came down without a basket: tell the player which way it missed.
    private void WatchFlight()
    {
        var inAir = player?.ball?.inAir.Value ?? false;
        if (inAir && !wasInAir) scoredThisFlight = false;
        // Close to the mark the rim decided, not the power: nothing to correct then.
        if (!inAir && wasInAir && !scoredThisFlight && player != null && hud != null && MathF.Abs(player.accuracy) >= OnTheMark)
            hud.ShowSwipeNote(player.accuracy < 0 ? "shot_short" : "shot_long");
        wasInAir = inAir;
    }

    /// <summary>Stores "#tut" = 1 and loads the launcher scene, once.</summary>
    public void LoadLauncher()
    {
        if (leaving) return;
        leaving = true;
        Log.Info(GetType().Name + ".cs tutorial marked as played, back to the launcher");
        PlayerPrefs.SetInt(Launcher.tutorialKey, 1);
        PlayerPrefs.Save();
        Time.timeScale = 1f;
        playerController?.Active(false);
        Host.Scenes.LoadScene(Launcher.LauncherIndex);
    }

    /// <summary>The record the avatar arrives with: this device's own player, blue.</summary>
    private sealed class LocalRecord : IMatchPlayerRecord
    {
        public string? NickName { get; init; }
        public string? UserId => null;
        public bool IsBot => false;
        public Team? Team { get; set; }
    }
}
