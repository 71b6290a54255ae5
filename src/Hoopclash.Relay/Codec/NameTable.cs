namespace Hoopclash.Relay;

/// <summary>
/// The strings of names that come again and again (remote call names): read from their UTF-8 bytes
/// without making a new string once a name has been seen. Bounded: at most <see cref="Capacity"/>
/// names of at most <see cref="MaxBytes"/> bytes are kept, the first ones seen; others are read as
/// plain strings, so a peer sending made-up names costs this table nothing more. Shared by every
/// reader of the process; safe across threads (published entries never change).
/// </summary>
internal static class NameTable
{
    public const int Capacity = 256, MaxBytes = 64;

    private sealed record Entry(byte[] Utf8, string Text);

    // Open addressing over twice the capacity, so a probe ends at an empty slot soon.
    private static readonly Entry?[] Slots = new Entry?[Capacity * 2];
    private static readonly object Gate = new();
    private static int _count;

    /// <summary>The kept string for these bytes, or null when they are not kept.</summary>
    public static string? Find(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MaxBytes) return null;
        int mask = Slots.Length - 1;
        for (int i = Hash(utf8) & mask, probes = 0; probes < Slots.Length; i = (i + 1) & mask, probes++)
        {
            var e = Volatile.Read(ref Slots[i]);
            if (e == null) return null;
            if (utf8.SequenceEqual(e.Utf8)) return e.Text;
        }
        return null;
    }

    /// <summary>Keeps <paramref name="text"/> (already checked to be these bytes' valid text) while there is room.</summary>
    public static void Add(ReadOnlySpan<byte> utf8, string text)
    {
        if (utf8.Length > MaxBytes) return;
        lock (Gate)
        {
            if (_count >= Capacity) return;
            int mask = Slots.Length - 1;
            for (int i = Hash(utf8) & mask; ; i = (i + 1) & mask)
            {
                var e = Slots[i];
                if (e == null) { Volatile.Write(ref Slots[i], new Entry(utf8.ToArray(), text)); _count++; return; }
                if (utf8.SequenceEqual(e.Utf8)) return;
            }
        }
    }

    private static int Hash(ReadOnlySpan<byte> utf8)
    {
        // FNV-1a: names are short.
        uint h = 2166136261;
        foreach (var b in utf8) h = (h ^ b) * 16777619;
        return (int)(h & 0x7fffffff);
    }
}
