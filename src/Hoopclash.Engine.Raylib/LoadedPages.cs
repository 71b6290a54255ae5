using System.Runtime.InteropServices;

namespace Hoopclash.Engine.Raylib;

/// <summary>
/// Lets go of the pages of code and read-only data that only the start touched. Loading the GL driver
/// runs its compiler library's relocations and static set-up over tens of megabytes of it (libLLVM
/// alone kept 48 MB resident), and the runtime's and the services' start-up code is as much again;
/// none of it runs in a match. Those pages are clean copies of files: the system reads them back
/// from its file cache on the next touch, so what the game goes on using comes back (about a fifth,
/// measured in a match) and the rest leaves the process. Only private, unwritable file mappings with
/// no page of their own (no copy-on-write page, nothing dirty) are touched; Linux only.
/// </summary>
internal static unsafe partial class LoadedPages
{
    private const int MadvDontNeed = 4;
    private const int BufferBytes = 8 << 20;
    private static bool _unavailable = !OperatingSystem.IsLinux();

    [LibraryImport("libc", EntryPoint = "madvise", SetLastError = true)]
    private static partial int Madvise(nint address, nuint length, int advice);

    /// <summary>A mapping whose resident pages may be dropped.</summary>
    public readonly record struct Range(ulong Start, ulong End, long ResidentKb);

    /// <summary>Drops the pages of every mapping <see cref="Droppable"/> picks from this process's smaps; the resident kilobytes let go.</summary>
    public static long Drop()
    {
        if (_unavailable) return 0;
        // Read into native memory: nothing here may leave garbage behind in a match that collects none.
        byte* buffer = (byte*)NativeMemory.Alloc(BufferBytes);
        try
        {
            int length = 0;
            using (var smaps = new FileStream("/proc/self/smaps", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1))
            {
                int n;
                while (length < BufferBytes && (n = smaps.Read(new Span<byte>(buffer + length, BufferBytes - length))) > 0) length += n;
            }
            long dropped = 0;
            Droppable(new ReadOnlySpan<byte>(buffer, length), r =>
            {
                if (Madvise((nint)r.Start, (nuint)(r.End - r.Start), MadvDontNeed) == 0) dropped += r.ResidentKb;
            });
            return dropped;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            return 0;
        }
        finally
        {
            NativeMemory.Free(buffer);
        }
    }

    /// <summary>
    /// The mappings of an smaps text whose pages are all clean file pages: private, not writable, of a file
    /// (an inode), with resident pages and none anonymous or dirty. A mapping cut off at the end of the text is left.
    /// </summary>
    public static void Droppable(ReadOnlySpan<byte> smaps, Action<Range> take)
    {
        bool candidate = false, complete = false;
        ulong start = 0, end = 0;
        long rss = 0, own = 0;
        while (smaps.Length > 0)
        {
            int eol = smaps.IndexOf((byte)'\n');
            if (eol < 0) break;
            var line = smaps[..eol];
            smaps = smaps[(eol + 1)..];
            if (line.Length == 0) continue;
            byte c = line[0];
            if (c is >= (byte)'0' and <= (byte)'9' or >= (byte)'a' and <= (byte)'f')
            {
                if (candidate && complete && rss > 0 && own == 0) take(new Range(start, end, rss));
                candidate = Header(line, out start, out end);
                complete = false;
                rss = own = 0;
                continue;
            }
            if (!candidate) continue;
            if (Field(line, "Rss:"u8, out var v)) rss = v;
            else if (Field(line, "Anonymous:"u8, out v) || Field(line, "Private_Dirty:"u8, out v) || Field(line, "Shared_Dirty:"u8, out v)) own += v;
            // The last line of a mapping's entry: the entry was read whole.
            else if (line.StartsWith("VmFlags:"u8)) complete = true;
        }
        if (candidate && complete && rss > 0 && own == 0) take(new Range(start, end, rss));
    }

    /// <summary>"start-end perms offset dev inode path": true for a private, unwritable mapping of a file.</summary>
    private static bool Header(ReadOnlySpan<byte> line, out ulong start, out ulong end)
    {
        start = end = 0;
        int dash = line.IndexOf((byte)'-'), space = line.IndexOf((byte)' ');
        if (dash <= 0 || space <= dash) return false;
        if (!Hex(line[..dash], out start) || !Hex(line[(dash + 1)..space], out end) || end <= start) return false;
        var rest = line[(space + 1)..];
        if (rest.Length < 4 || rest[0] != (byte)'r' || rest[1] != (byte)'-' || rest[3] != (byte)'p') return false;
        // offset, device, inode
        for (int field = 0; field < 3; field++)
        {
            int s = rest.IndexOf((byte)' ');
            if (s < 0) return false;
            rest = rest[(s + 1)..].TrimStart((byte)' ');
        }
        int inodeEnd = rest.IndexOf((byte)' ');
        var inode = inodeEnd < 0 ? rest : rest[..inodeEnd];
        if (inode.Length == 0 || (inode.Length == 1 && inode[0] == (byte)'0')) return false;
        var path = inodeEnd < 0 ? ReadOnlySpan<byte>.Empty : rest[inodeEnd..].Trim((byte)' ');
        return path.Length > 0 && path[0] == (byte)'/' && !path.EndsWith(" (deleted)"u8);
    }

    private static bool Field(ReadOnlySpan<byte> line, ReadOnlySpan<byte> key, out long kb)
    {
        kb = 0;
        if (!line.StartsWith(key)) return false;
        var rest = line[key.Length..].Trim((byte)' ');
        int i = 0;
        while (i < rest.Length && rest[i] is >= (byte)'0' and <= (byte)'9') kb = kb * 10 + (rest[i++] - '0');
        return i > 0;
    }

    private static bool Hex(ReadOnlySpan<byte> s, out ulong value)
    {
        value = 0;
        if (s.Length == 0 || s.Length > 16) return false;
        foreach (var b in s)
        {
            int d = b is >= (byte)'0' and <= (byte)'9' ? b - '0' : b is >= (byte)'a' and <= (byte)'f' ? b - 'a' + 10 : -1;
            if (d < 0) return false;
            value = value << 4 | (uint)d;
        }
        return true;
    }
}
