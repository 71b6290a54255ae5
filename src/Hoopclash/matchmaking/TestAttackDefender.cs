using System.Collections;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// A development aid: as soon as the player is signed in it goes straight into an attack/defend
/// search with the friend-match room, waiting long for a human so that two devices can meet without
/// the menus. Off unless <see cref="active"/> is set (the desktop's --harness start).
/// </summary>
public sealed class TestAttackDefender : Component
{
    /// <summary>The warning written when the aid runs, so it is not shipped switched on unnoticed.</summary>
    public const string WarningLine = "TestAttackDefender script is active remove it before release!";
    /// <summary>The room page's mode preference (0 shooting race, 1 attack/defend).</summary>
    public const string keyRoomMode = MatchMaker.keyRoomMode;
    /// <summary>Seconds the room waits for a human before the computer opponent plays.</summary>
    public const int humanWaitSeconds = 100;

    public bool active;

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        if (!active) yield break;
        Log.Warning(WarningLine);
        yield return new WaitUntil(() => Database.HasBackend && Database.Backend.IsClientLoggedIn && Database.User != null);
        PlayerPrefs.SetInt(keyRoomMode, 1);
        PlayerPrefs.Save();
        var mm = MatchMaker.Instance;
        if (mm == null)
        {
            Log.Error(nameof(TestAttackDefender) + " no matchmaker in the scene");
            yield break;
        }
        mm.aiMatchTime = humanWaitSeconds;
        mm.Run(GameData.FriendAD);
    }
}
