using Hoopclash.Engine;

namespace Hoopclash.Desktop;

/// <summary>
/// Times a start from the moment the process was created to the first frame a player can use:
/// the main menu's page on screen with the player's data (signed in, catalogue and title data
/// loaded). Marks the steps on the way and prints them on one line.
/// </summary>
internal sealed class StartupBench
{
    private readonly DateTime _processStart = System.Diagnostics.Process.GetCurrentProcess().StartTime;
    private readonly List<(string Step, double Ms)> _marks = new();
    private bool _firstFrame, _mainScene, _signedIn, _data, _preloaded;

    public double Now => (DateTime.Now - _processStart).TotalMilliseconds;

    // The services mark theirs from the thread they start on.
    public void Mark(string step)
    {
        lock (_marks) _marks.Add((step, Now));
    }

    /// <summary>Asked after each presented frame; true (and printed) once the menu can be used.</summary>
    public bool Usable(GameHost host)
    {
        if (!_firstFrame) { _firstFrame = true; Mark("first frame"); }
        if (!_signedIn && Database.User != null) { _signedIn = true; Mark("signed in"); }
        if ((!_data || !_preloaded) && GameObject.FindObjectOfType<Launcher>() is { } launcher)
        {
            if (!_data && launcher.Has(Launcher.Dependencies.Catalog) && launcher.Has(Launcher.Dependencies.TitleData)) { _data = true; Mark("catalogue and title data"); }
            if (!_preloaded && launcher.Has(Launcher.Dependencies.Scene)) { _preloaded = true; Mark("menu scene preloaded"); }
        }
        if (!_mainScene && host.Scenes.ActiveScene.BuildIndex == GameScenes.MainIndex) { _mainScene = true; Mark("menu scene"); }
        bool usable = host.Scenes.ActiveScene.BuildIndex == GameScenes.MainIndex && Database.User != null
            && UIBox.Instance?.currentPage is { } page && page.GameObject.ActiveInHierarchy;
        if (!usable) return false;
        var total = Now;
        Console.WriteLine($"bench-startup: {total:F0} ms from process start to the first usable frame ({UIBox.Instance!.CurrentValue?.ToString() ?? "menu"} page with the player's data)" +
            $" | {Steps()} | jit {System.Runtime.JitInfo.GetCompiledMethodCount()} methods {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms");
        return true;
    }

    private string Steps()
    {
        lock (_marks) return string.Join(", ", _marks.OrderBy(m => m.Ms).Select(m => $"{m.Step} {m.Ms:F0} ms"));
    }
}
