using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>The named places of the match scene that the match parts are wired to.</summary>
public sealed class MatchSceneRefs : Component
{
    /// <summary>The rim's centre: the aim point of every shot.</summary>
    public Transform hoop = null!;
    public ShootLine[] shootLineBlue = Array.Empty<ShootLine>();
    public ShootLine[] shootLineRed = Array.Empty<ShootLine>();
    public ShootLine posAttacker = new();
    public ShootLine posDefender = new();
    /// <summary>Where a room ball first appears.</summary>
    public Transform ballSpawn = null!;
    /// <summary>The anchor the shot camera flies to (<see cref="GameplayFX.GetCamRef"/>).</summary>
    public Transform cameraAnchor = null!;
    /// <summary>The scene's own camera, used while no avatar camera is live.</summary>
    public Camera sceneCamera = null!;
    public GameObject board = null!;
    public GameObject ring = null!;
    public GameObject scoreTrigger = null!;
    public HoopNet net = null!;
    public GameplayFX gameplayFX = null!;
    /// <summary>Root of everything the builder made.</summary>
    public GameObject root = null!;
}
