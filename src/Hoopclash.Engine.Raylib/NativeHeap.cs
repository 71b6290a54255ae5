using System.Runtime.InteropServices;

namespace Hoopclash.Engine.Raylib;

/// <summary>
/// Gives the C heap's free pages back to the system once a scene has settled. Building a scene
/// (decoded images, font atlases read back and remade, meshes, the GL driver's compiles) leaves
/// megabytes of freed blocks that the C allocator keeps for itself; glibc returns them only when
/// asked. Elsewhere (another C library, another system) it does nothing.
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>Frames for a scene to settle: its first frames upload what it shows.</summary>
    public const int SettleFrames = 120;
    /// <summary>Frames from a collection to the trim: the renderer unloads the textures the collection let go first.</summary>
    public const int TrimAfterCollect = 2;

    private static bool _unavailable = !OperatingSystem.IsLinux();

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>
    /// One full, compacting collection of the managed heap, the large objects too, that hands the emptied
    /// regions back to the system. A match allocates nothing frame to frame, so without this the
    /// garbage of the pages and the loading before it (and the engine textures it held, with their GPU
    /// copies) stayed for the whole match: no collection comes to take it.
    /// </summary>
    public static void CollectManaged()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    public static void Trim()
    {
        if (_unavailable) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _unavailable = true; }
    }
}
