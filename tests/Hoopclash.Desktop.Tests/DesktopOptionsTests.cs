/*
 * Checks how command-line arguments become DesktopOptions, and what the app does with a few of
 * them. Parse reports bad input through Error instead of throwing, so tests of valid input assert
 * that Error is null before reading values. The last two tests go past parsing, to the filter on
 * browser addresses and to the exit code and usage text of DesktopApp.Run.
 */
namespace Hoopclash.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void ReadsEveryOption()
    {
        // Options take different numbers of values: --fast none, --frames one, --quick two (mode,
        // then league). --server and --size each split a single value, so "720x1280" gives width
        // 720 and height 1280. --in-match is accepted here beside --quick, while RefusesBadInput
        // rejects it with only --frames.
        var o = DesktopOptions.Parse(new[]
        {
            "--screenshot", "/tmp/a.png", "--frames", "120", "--fast", "--profile", "p2",
            "--server", "example.org:7000", "--quick", "shootout", "rookie", "--size", "720x1280", "--bench-fps", "2.5",
            "--in-match", "--bench-startup",
        });
        Assert.Null(o.Error);
        Assert.Equal("/tmp/a.png", o.ScreenshotPath);
        Assert.Equal(120, o.Frames);
        Assert.True(o.Fast);
        Assert.Equal("p2", o.Profile);
        Assert.Equal("example.org", o.ServerHost);
        Assert.Equal(7000, o.ServerPort);
        Assert.Equal(("shootout", "rookie"), (o.QuickMode, o.QuickLeague));
        Assert.Equal((720, 1280), (o.Width, o.Height));
        Assert.Equal(2.5f, o.BenchSeconds);
        Assert.True(o.InMatch);
        Assert.True(o.BenchStartup);
        Assert.False(o.Headless);
    }

    /// <summary>
    /// The second case shows that --autoplay by itself leaves Harness off.
    /// </summary>
    [Theory]
    [InlineData(true, "--harness", "--autoplay")]
    [InlineData(false, "--autoplay")]
    public void HarnessIsOnlyOnWhenAsked(bool on, params string[] args)
    {
        var o = DesktopOptions.Parse(args);
        Assert.Null(o.Error);
        Assert.Equal(on, o.Harness);
    }

    [Fact]
    public void SoakClientsPlayWithTheAutoplay()
    {
        var o = DesktopOptions.Parse(new[] { "--headless", "--soak", "--server", "127.0.0.1:27100", "--login", "guest" });
        Assert.Null(o.Error);
        Assert.True(o.Soak);
        // The arguments contain no --autoplay, so --soak switched it on. The implication runs one
        // way: the last assertion shows --autoplay alone does not set Soak.
        Assert.True(o.Autoplay);
        Assert.False(DesktopOptions.Parse(new[] { "--autoplay" }).Soak);
    }

    [Fact]
    public void DefaultsWithNoArguments()
    {
        var o = DesktopOptions.Parse(Array.Empty<string>());
        Assert.Null(o.Error);
        Assert.Equal("default", o.Profile);
        Assert.Null(o.ServerHost);
        // Null means no frame count was given; zero cannot stand for that, since --frames 0 is
        // refused.
        Assert.Null(o.Frames);
        Assert.Equal((540, 960), (o.Width, o.Height));
    }

    /// <summary>
    /// A missing port stays null rather than turning into a default. An IPv6 host needs brackets to
    /// carry a port: "[::1]:9000" yields host "::1" and port 9000, while the colons of a bare "::1"
    /// all belong to the host.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1", null)]
    [InlineData("localhost:5055", "localhost", 5055)]
    [InlineData("[::1]:9000", "::1", 9000)]
    [InlineData("::1", "::1", null)]
    public void ServerTakesHostAndOptionalPort(string arg, string host, int? port)
    {
        var o = DesktopOptions.Parse(new[] { "--server", arg });
        Assert.Null(o.Error);
        Assert.Equal(host, o.ServerHost);
        Assert.Equal(port, o.ServerPort);
    }

    /// <summary>
    /// Covers missing values, values out of range or malformed, and options that cannot be
    /// combined. A following flag does not count as a value, so "--screenshot --frames 3" fails.
    /// Port 99999 is above the limit of 65535. Profile names become a folder name under the data
    /// directory, so path separators must not get through.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot", "--frames", "3")]
    [InlineData("--profile", "../../etc")]
    [InlineData("--profile", "a b")]
    [InlineData("--server", "host:99999")]
    [InlineData("--server", "host:")]
    [InlineData("--server", "bad host")]
    [InlineData("--quick", "shootout")]
    [InlineData("--size", "10x10")]
    [InlineData("--bench-fps", "-1")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--harness", "--quick", "attack_defend", "beginner")]
    [InlineData("--soak", "--quick", "attack_defend", "beginner")]
    [InlineData("--soak", "--exit-after-match")]
    [InlineData("--soak", "--harness")]
    [InlineData("--page", "lobby")]
    [InlineData("--page")]
    [InlineData("--scene")]
    [InlineData("--scene", "match")]
    [InlineData("--scene", "tutorial", "--quick", "shooting_race", "beginner")]
    [InlineData("--scene", "practice", "--page", "home")]
    [InlineData("--in-match", "--frames", "10")]
    public void RefusesBadInput(params string[] args)
    {
        var o = DesktopOptions.Parse(args);
        // Only the presence of a message is checked, not its wording, so one method serves all the
        // cases.
        Assert.False(string.IsNullOrWhiteSpace(o.Error));
    }

    [Theory]
    [InlineData("home", Pages.Homepage)]
    [InlineData("rooms", Pages.Rooms)]
    [InlineData("versus", Pages.Versus)]
    [InlineData("options", Pages.Options)]
    [InlineData("shop", Pages.Shop)]
    [InlineData("bags", Pages.LootBag)]
    [InlineData("rewards", Pages.Rewards)]
    [InlineData("profile", Pages.Profile)]
    [InlineData("customize", Pages.Customize)]
    [InlineData("friends", Pages.Friends)]
    [InlineData("leaderboard", Pages.Leaderboard)]
    public void PageNamesOpenTheirPage(string name, Pages page)
    {
        var o = DesktopOptions.Parse(new[] { "--page", name });
        Assert.Null(o.Error);
        // StartPage holds the name as a key into PageCatalog.Names; the page itself is found by
        // that lookup.
        Assert.Equal(page, PageCatalog.Names[o.StartPage!]);
    }

    /// <summary>
    /// Input case does not have to match: "tutorial" comes back as "Tutorial". A scene may be
    /// combined with --autoplay, though not with --quick or --page.
    /// </summary>
    [Theory]
    [InlineData("tutorial", "Tutorial")]
    [InlineData("Practice", "Practice")]
    public void SceneNamesOpenTheirScene(string name, string scene)
    {
        var o = DesktopOptions.Parse(new[] { "--scene", name, "--autoplay" });
        Assert.Null(o.Error);
        Assert.Equal(scene, o.Scene);
        Assert.True(o.Autoplay);
    }

    [Theory]
    [InlineData("https://hoopclash.example.org/terms", true)]
    [InlineData("http://localhost/privacy", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("--help", false)]
    [InlineData("javascript:alert(1)", false)]
    public void OnlyWebAddressesGoToTheBrowser(string address, bool opened)
    {
        // The same expectation is checked twice, first on the address filter and then on the call
        // that would launch the opener.
        Assert.Equal(opened, BrowserDesktop.IsWebAddress(address, out _));
        // An opener that exists everywhere and does nothing: a refused address never reaches it.
        Assert.Equal(opened, new BrowserDesktop("true").OpenInBrowser(address));
    }

    [Fact]
    public void UnknownFlagExitsWithUsageAndCode2()
    {
        var err = new StringWriter();
        var old = Console.Error;
        // Console.Error is shared by the whole process, so the finally block puts the old writer
        // back even when the exit code assertion fails.
        Console.SetError(err);
        try { Assert.Equal(2, DesktopApp.Run(new[] { "--nope" })); }
        finally { Console.SetError(old); }
        Assert.Contains("Unknown option '--nope'", err.ToString());
        Assert.Contains("Usage:", err.ToString());
    }
}
