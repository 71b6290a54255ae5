using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hoopclash.Engine.Raylib;

/// <summary>The native window. Opening one without a display kills the process inside raylib, so check first.</summary>
public sealed class RaylibWindow : IDisposable
{
    private bool _open;

    /// <summary>True when an X or Wayland display is named in the environment.</summary>
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public void Open(int width, int height, string title, bool vsync)
    {
        if (!HasDisplay()) throw new InvalidOperationException("No display: set DISPLAY (or run under xvfb-run) or use --headless.");
        RaylibLog.Install();
        var flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened.");
        RL.SetWindowMinSize(270, 480);
        RL.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back), not to closing the window
        _open = true;
    }

    public bool ShouldClose => RL.WindowShouldClose();

    /// <summary>Writes what is on screen now (call before the frame is presented).</summary>
    public static bool SavePng(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        try { return RL.ExportImage(img, Path.GetFullPath(path)); }
        finally { RL.UnloadImage(img); }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        RL.CloseWindow();
    }
}
