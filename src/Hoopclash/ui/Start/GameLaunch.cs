namespace Hoopclash;

/// <summary>How this run was asked to start (the desktop command line, or a test).</summary>
public sealed class GameLaunch
{
    /// <summary>Go straight into matchmaking for this room after sign-in.</summary>
    public (int mode, string league)? Quick { get; init; }
    /// <summary>The computer plays the local side too (scripted clients, soak runs).</summary>
    public bool Autoplay { get; init; }
    /// <summary>Quit after the last match and report each result.</summary>
    public bool ExitAfterMatch { get; init; }

    /// <summary>Matches a quick start plays one after another before it quits (with <see cref="ExitAfterMatch"/>).</summary>
    public int Matches { get; init; } = 1;

    /// <summary>The server this run plays on as "host:port" (null: the built-in one), named when it cannot be reached.</summary>
    public string? ServerAddress { get; init; }

    /// <summary>The menu page to open after sign-in (null: the home page).</summary>
    public Pages? StartPage { get; init; }

    /// <summary>Seconds a stake room waits for a human before the computer opponent (null: the default).</summary>
    public int? AiMatchTime { get; init; }

    /// <summary>The sign-in method chosen on the command line (scripted runs), or null: the stored choice or the prompt.</summary>
    public AuthParams.Type? Login { get; init; }

    /// <summary>
    /// A scripted run (quick match, start page, harness, autoplay): the launcher signs in as a device guest
    /// without any prompt and without the name chooser, unless <see cref="Login"/> names a method.
    /// </summary>
    public bool Scripted => Quick != null || Autoplay || ExitAfterMatch || StartPage != null || Harness;

    /// <summary>Switches the attack/defend start-up aid on (<see cref="TestAttackDefender"/>).</summary>
    public bool Harness { get; init; }

    /// <summary>Reads a mode as the catalogue names it ("shooting_race", "attack_defend") or by number.</summary>
    public static bool TryParseMode(string text, out int mode)
    {
        mode = text.ToLowerInvariant() switch
        {
            "shooting_race" or "shootingrace" or "sr" or "0" => 0,
            "attack_defend" or "attackdefend" or "ad" or "1" => 1,
            _ => -1,
        };
        return mode >= 0;
    }

    public static bool IsLeague(string text) => Array.IndexOf(GameData.Leagues, text) >= 0;
}
