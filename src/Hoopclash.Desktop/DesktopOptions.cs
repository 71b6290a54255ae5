/*
 * Turns the command-line arguments into a read-only set of options, with one error text if
 * anything is refused. Parse walks the arguments once, each option taking its values through a
 * local helper that moves the shared index, and the server and size values go to their own
 * methods. After the walk it checks which options may stand together. The walk stops at the first
 * error, and the later checks run only while there is none, so the first message is the one
 * reported. A caller has to look at Error before relying on the other values, because a refused
 * command line still returns a partly filled object.
 */
using System.Globalization;

namespace Hoopclash.Desktop;

/// <summary>The desktop executable's command line. <see cref="Parse"/> never throws: bad input comes back in <see cref="Error"/>.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// The indentation of the closing quotes is stripped from each line of this raw string, so a
    /// new line must be indented at least that far. The text is written by hand: a new case in
    /// Parse, a changed default or a changed range has to be entered here too.
    /// </summary>
    public const string Usage = """
        Usage: Hoopclash.Desktop [options]
          --headless              run the game loop without a window (no display needed)
          --screenshot FILE       render, save the last frame as PNG, exit
          --frames N              stop after N frames (default 60 with --screenshot)
          --fast                  no frame pacing (headless: as fast as possible)
          --bench-fps SECONDS     run uncapped and print frames per second (with --quick: the match and the
                                  court floor alone by turns, each for SECONDS in turns of about a second (at least 4),
                                  and the ratio of the two)
          --profile NAME          device profile (a separate preferences folder)
          --server HOST[:PORT]    play against this server instead of the built-in one
          --quick MODE LEAGUE     start a quick match of MODE in LEAGUE
          --size WIDTHxHEIGHT     window size (default 540x960)
          --demo                  open the physics demo court instead of the game
          --autoplay              the computer plays the local side too (scripted clients)
          --exit-after-match      quit when the first match has ended (prints the result)
          --ai-wait SECONDS       seconds a stake room waits for a human before the computer plays
          --bench-after SECONDS   with --bench-fps: start counting after this many seconds (default 1;
                                  with --quick, after both players are on court)
          --bench-startup         print the time from process start to the first frame a player can use
                                  (the first menu page shown with the player's data), then exit
          --in-match              with --quick: --frames (and so --screenshot) count from when both
                                  players are on court
          --matches N             with --quick and --exit-after-match: play N matches in a row
          --soak                  a load-test client: signs in, then takes orders on standard input
                                  (search MODE LEAGUE, shop, quit) and reports on standard output
          --harness               after sign-in go straight into an attack/defend search that waits
                                  100 s for a human (two devices meet without the menus)
          --page NAME             sign in as a guest and open one menu page: home, rooms, versus, options,
                                  shop, bags, rewards, profile, customize, friends, leaderboard
          --scene NAME            open the tutorial or practice scene directly instead of the launcher
          --login METHOD          sign in with guest, platform or social (scripted runs; stored as the choice)
          --social-user NAME      with --login social: the social network account to log in with
          --social-password PASS  with --login social: its password (never stored or logged)
          --help                  show this text
        """;

    public bool Headless { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Null when not given; the default of 60 that goes with --screenshot is not filled in here.
    /// </summary>
    public int? Frames { get; private set; }
    public bool Fast { get; private set; }
    public float? BenchSeconds { get; private set; }
    /// <summary>
    /// Either the default or a name that passed the check in Parse, since DataPaths is configured
    /// with it.
    /// </summary>
    public string Profile { get; private set; } = "default";
    /// <summary>
    /// Null makes DesktopApp.Run start the embedded services; a value makes it connect to that host
    /// instead.
    /// </summary>
    public string? ServerHost { get; private set; }
    /// <summary>
    /// Null when the argument had no port; DesktopApp.Run then uses its DefaultServerPort, 5055.
    /// </summary>
    public int? ServerPort { get; private set; }
    /// <summary>
    /// Kept as typed: Parse only makes sure that a mode and a league are present, and
    /// DesktopApp.Run checks their values.
    /// </summary>
    public string? QuickMode { get; private set; }
    public string? QuickLeague { get; private set; }
    /// <summary>The menu page to open after sign-in (--page), as given.</summary>
    public string? StartPage { get; private set; }
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public bool ShowHelp { get; private set; }
    public bool Demo { get; private set; }
    public bool Autoplay { get; private set; }
    public bool ExitAfterMatch { get; private set; }
    public int? AiWait { get; private set; }
    public bool Harness { get; private set; }
    public bool InMatch { get; private set; }
    public bool BenchStartup { get; private set; }
    /// <summary>A load-test client driven through standard input (--soak); it plays with the autoplay.</summary>
    public bool Soak { get; private set; }
    public int Matches { get; private set; } = 1;
    public float BenchAfter { get; private set; } = 1f;
    /// <summary>The scene to open instead of the launcher (--scene): "tutorial" or "practice", or null.</summary>
    public string? Scene { get; private set; }

    /// <summary>The names --scene takes, each to the scene it opens.</summary>
    public static readonly IReadOnlyDictionary<string, string> SceneNames = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        ["tutorial"] = Hoopclash.PracticeScenes.TutorialName,
        ["practice"] = Hoopclash.Launcher.PracticeScene,
    };

    /// <summary>The sign-in method of --login, or null (the stored choice, or the prompt on a first start).</summary>
    public AuthParams.Type? Login { get; private set; }
    public string? SocialUser { get; private set; }
    public string? SocialPassword { get; private set; }
    /// <summary>Why the command line was refused, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// Later options overwrite earlier ones, so "--frames 5 --frames 9" gives 9. Because the walk
    /// ends at the first error, "--help --bogus" sets both ShowHelp and Error, while "--bogus
    /// --help" sets only Error.
    /// </summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count && o.Error == null; i++)
        {
            var a = args[i];
            // Takes the following argument as the option's value and moves i past it, so the loop
            // does not read it as an option. An argument starting with "--" counts as missing:
            // "--profile --fast" gives "--profile needs a profile name." A single dash is let
            // through, so "-5" reaches the option's own check.
            string? Next(string what)
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                o.Error = $"{a} needs {what}.";
                return null;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--fast": o.Fast = true; break;
                case "--demo": o.Demo = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--exit-after-match": o.ExitAfterMatch = true; break;
                case "--harness": o.Harness = true; break;
                case "--in-match": o.InMatch = true; break;
                case "--bench-startup": o.BenchStartup = true; break;
                // Sets both flags, since a soak client has nobody at the controls in its matches.
                case "--soak": o.Soak = o.Autoplay = true; break;
                case "--bench-after":
                    // Next returns null once it has set Error; the pattern then skips the body,
                    // which keeps that message from being replaced. The other options that check a
                    // value work the same way.
                    if (Next("a number of seconds") is { } ba)
                    {
                        // The invariant culture makes "0.5" read alike on every machine.
                        // NumberStyles.Float also accepts forms such as "1e3", and the range test
                        // turns away NaN and infinity. Zero is allowed here and means no warm-up.
                        if (float.TryParse(ba, NumberStyles.Float, CultureInfo.InvariantCulture, out var after) && after >= 0 && after <= 3600) o.BenchAfter = after;
                        else o.Error = $"--bench-after needs seconds between 0 and 3600, not '{ba}'.";
                    }
                    break;
                case "--matches":
                    if (Next("a number of matches") is { } mc)
                    {
                        // NumberStyles.None accepts digits only, so "+5", "-5" and " 5" are
                        // refused before the range is tested.
                        if (int.TryParse(mc, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count is >= 1 and <= 1000) o.Matches = count;
                        else o.Error = $"--matches needs a whole number between 1 and 1000, not '{mc}'.";
                    }
                    break;
                case "--ai-wait":
                    if (Next("a number of seconds") is { } aw)
                    {
                        if (int.TryParse(aw, NumberStyles.None, CultureInfo.InvariantCulture, out var secs) && secs is >= 1 and <= 600) o.AiWait = secs;
                        else o.Error = $"--ai-wait needs whole seconds between 1 and 600, not '{aw}'.";
                    }
                    break;
                case "--help" or "-h": o.ShowHelp = true; break;
                // A failed Next stores null here, which does no harm because Error is set as well.
                case "--screenshot": o.ScreenshotPath = Next("a file name"); break;
                case "--frames":
                    if (Next("a frame count") is { } f)
                    {
                        if (int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) o.Frames = n;
                        else o.Error = $"--frames needs a positive whole number, not '{f}'.";
                    }
                    break;
                case "--bench-fps":
                    if (Next("a number of seconds") is { } s)
                    {
                        // Unlike --bench-after, zero is refused: the measurement needs some
                        // length.
                        if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var sec) && sec > 0 && sec <= 3600) o.BenchSeconds = sec;
                        else o.Error = $"--bench-fps needs seconds between 0 and 3600, not '{s}'.";
                    }
                    break;
                case "--profile":
                    if (Next("a profile name") is { } p)
                    {
                        // The profile names a folder: keep it to a plain name so it cannot leave the data folder.
                        if (p.Length is > 0 and <= 40 && p.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_')) o.Profile = p;
                        else o.Error = $"--profile takes letters, digits, '-' and '_' (up to 40), not '{p}'.";
                    }
                    break;
                case "--server":
                    if (Next("HOST[:PORT]") is { } srv) o.ParseServer(srv);
                    break;
                case "--quick":
                    o.QuickMode = Next("a mode and a league");
                    // The league is asked for only if the mode was found. Otherwise "--quick
                    // --fast" would fail a second time at the same argument, and the message about
                    // the league would replace the one about the mode.
                    if (o.Error == null) o.QuickLeague = Next("a league after the mode");
                    break;
                case "--page":
                    if (Next("a page name") is { } page)
                    {
                        // DesktopApp.Run indexes PageCatalog.Names with this value, so an unknown
                        // name has to be stopped here.
                        if (Hoopclash.PageCatalog.Names.ContainsKey(page)) o.StartPage = page;
                        else o.Error = $"--page takes one of {string.Join(", ", Hoopclash.PageCatalog.Names.Keys)}, not '{page}'.";
                    }
                    break;
                case "--scene":
                    if (Next("a scene name") is { } scene)
                    {
                        // Stores the scene's own name from the table, not the argument. The table
                        // ignores case, so "Tutorial" works too.
                        if (SceneNames.TryGetValue(scene, out var sceneName)) o.Scene = sceneName;
                        else o.Error = $"--scene takes {string.Join(" or ", SceneNames.Keys)}, not '{scene}'.";
                    }
                    break;
                case "--login":
                    if (Next("guest, platform or social") is { } login)
                    {
                        // These names are matched with their case, so "Guest" falls to the null
                        // arm and is refused below.
                        o.Login = login switch
                        {
                            "guest" => AuthParams.Type.Guest,
                            "platform" => AuthParams.Type.Google,
                            "social" => AuthParams.Type.Facebook,
                            _ => null,
                        };
                        if (o.Login == null) o.Error = $"--login takes guest, platform or social, not '{login}'.";
                    }
                    break;
                case "--social-user": o.SocialUser = Next("an e-mail or user name"); break;
                case "--social-password": o.SocialPassword = Next("a password"); break;
                case "--size":
                    if (Next("WIDTHxHEIGHT") is { } size) o.ParseSize(size);
                    break;
                default:
                    o.Error = $"Unknown option '{a}'.";
                    break;
            }
        }
        // Rules between options wait until the whole line is read, so the order in which they were
        // typed makes no difference.
        if (o.Error == null && o.Headless && o.ScreenshotPath != null) o.Error = "--screenshot needs a window; leave out --headless.";
        if (o.Error == null && (o.SocialUser != null || o.SocialPassword != null) && o.Login != AuthParams.Type.Facebook)
            o.Error = "--social-user and --social-password go with --login social.";
        // The two null tests differ only when exactly one of name and password is given. With
        // neither, the login panel is used; with both, DesktopApp.Run logs in with them.
        if (o.Error == null && o.Login == AuthParams.Type.Facebook && (o.SocialUser == null) != (o.SocialPassword == null))
            o.Error = "--login social needs both --social-user and --social-password (or neither, to use the login panel).";
        // A directly opened scene skips the launcher, while these three options each choose
        // another way into the game.
        if (o.Error == null && o.Scene != null && (o.QuickMode != null || o.StartPage != null || o.Harness))
            o.Error = "--scene opens its own scene; leave out --quick, --page and --harness.";
        if (o.Error == null && o.InMatch && o.QuickMode == null) o.Error = "--in-match goes with --quick.";
        if (o.Error == null && o.Harness && o.QuickMode != null) o.Error = "--harness starts its own search; leave out --quick.";
        if (o.Error == null && o.Soak && (o.QuickMode != null || o.Harness || o.ExitAfterMatch)) o.Error = "--soak takes its searches on standard input; leave out --quick, --harness and --exit-after-match.";
        return o;
    }

    /// <summary>
    /// Splits off an optional port, then checks the host. "example:6000" gives host "example" and
    /// port 6000, while "example" alone leaves ServerPort null. Failures are reported through
    /// Error, which also ends the walk in Parse.
    /// </summary>
    private void ParseServer(string s)
    {
        var host = s;
        int colon = s.LastIndexOf(':');
        // A bare IPv6 address has several colons; only [addr]:port carries a port then.
        if (colon > 0 && (s.IndexOf(':') == colon || s.StartsWith('[')))
        {
            // The brackets only mark where the address ends, so the host is stored without them;
            // DesktopApp.Run puts them back when it writes the server address.
            host = s[..colon].Trim('[', ']');
            var port = s[(colon + 1)..];
            if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out var p) || p is < 1 or > 65535)
            {
                Error = $"--server port must be 1-65535, not '{port}'.";
                return;
            }
            ServerPort = p;
        }
        if (host.Length == 0 || Uri.CheckHostName(host) == UriHostNameType.Unknown)
        {
            Error = $"--server needs a host name or address, not '{s}'.";
            return;
        }
        // Set last, so a refused host or port never leaves a ServerHost behind.
        ServerHost = host;
    }

    /// <summary>
    /// Width and Height change together or not at all: "800x600" sets both, while "800x100" is
    /// below the minimum height and keeps the earlier size. "1x2x3" splits into three parts and is
    /// refused.
    /// </summary>
    private void ParseSize(string s)
    {
        var parts = s.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w is >= 200 and <= 8192 && h is >= 200 and <= 8192)
        { Width = w; Height = h; }
        else Error = $"--size needs WIDTHxHEIGHT (200-8192 each), not '{s}'.";
    }
}
