using System.Runtime.InteropServices;

namespace Hoopclash.Engine.Raylib;

/// <summary>
/// glFlush, from the system's GL library: hands what was issued so far to the GL to work on now. A software GL
/// otherwise starts rasterising only when the frame is shown, after the frame thread has issued everything; flushed
/// part-way, its raster threads fill in the first part while the frame thread issues the rest. Does nothing where
/// the entry point cannot be found.
/// </summary>
internal static unsafe class GlFlush
{
    private static bool _looked;
    private static delegate* unmanaged<void> _flush;

    public static void Now()
    {
        if (!_looked) Look();
        if (_flush != null) _flush();
    }

    private static void Look()
    {
        _looked = true;
        // An OpenGL 1.0 entry point, exported by the system's GL library itself.
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glFlush", out var flush)) { _flush = (delegate* unmanaged<void>)flush; return; }
        }
    }
}
