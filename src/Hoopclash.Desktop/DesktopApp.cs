using Hoopclash.Desktop.Demo;
using Hoopclash.Engine;
using Hoopclash.Engine.Raylib;

namespace Hoopclash.Desktop;

/// <summary>Starts the desktop game: reads the command line, builds the host and the scene, runs the loop.</summary>
public static class DesktopApp
{
    public static int Run(string[] args)
    {
        var options = DesktopOptions.Parse(args);
        if (options.ShowHelp) { Console.WriteLine(DesktopOptions.Usage); return 0; }
        if (options.Error != null)
        {
            Console.Error.WriteLine(options.Error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }

        using var host = new GameHost();
        if (host.GetSystem<UiSystem>() == null) host.AddSystem(new UiSystem());
        var demo = DemoCourt.Build();
        DemoHud.Build(demo.Ball);
        var platform = new PlatformOptions
        {
            Headless = options.Headless,
            ScreenshotPath = options.ScreenshotPath,
            Frames = options.Frames,
            Fast = options.Fast,
            BenchSeconds = options.BenchSeconds,
            Width = options.Width,
            Height = options.Height,
            Title = "Hoopclash",
        };
        return RaylibPlatform.Run(host, platform);
    }
}
