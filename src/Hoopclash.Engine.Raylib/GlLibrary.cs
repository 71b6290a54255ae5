using System.Runtime.InteropServices;

namespace Hoopclash.Engine.Raylib;

/// <summary>
/// Entry points of the system's GL library itself, for the few calls raylib does not pass on (OpenGL 1.x ones, which
/// every GL library exports by name).
/// </summary>
internal static class GlLibrary
{
    private static readonly string[] Names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so"];

    /// <summary>The addresses of <paramref name="names"/>, all from the same library; false when no library has them all.</summary>
    public static bool TryGet(string[] names, out nint[] exports)
    {
        exports = new nint[names.Length];
        foreach (var library in Names)
        {
            if (!NativeLibrary.TryLoad(library, out var lib)) continue;
            int found = 0;
            while (found < names.Length && NativeLibrary.TryGetExport(lib, names[found], out exports[found])) found++;
            if (found == names.Length) return true;
        }
        return false;
    }
}
