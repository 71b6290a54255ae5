using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Hoopclash.Engine.Raylib;

/// <summary>
/// libasound prints every failed probe of a missing sound card to stderr, dozens of lines before
/// the audio device gives up. A handler that drops them keeps the console readable; a machine
/// without libasound has nothing to silence.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static readonly object Gate = new();
    private static bool _silenced;

    /// <summary>Installs the quiet handler once; false when there is no libasound to quiet.</summary>
    public static bool Silence()
    {
        lock (Gate)
        {
            if (_silenced) return true;
            if (!OperatingSystem.IsLinux()) return false;
            // Kept loaded for the life of the process: the library holds a pointer to our handler.
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return false;
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var export)) return false;
            var setHandler = (delegate* unmanaged[Cdecl]<IntPtr, int>)export;
            delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler = &Ignore;
            _silenced = setHandler((IntPtr)handler) == 0;
            return _silenced;
        }
    }

    // The C handler is variadic; its trailing arguments are never read, so a fixed signature is safe.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }
}
