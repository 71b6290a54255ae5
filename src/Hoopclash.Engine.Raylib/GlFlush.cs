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
        if (GlLibrary.TryGet(["glFlush"], out var gl)) _flush = (delegate* unmanaged<void>)gl[0];
    }
}
