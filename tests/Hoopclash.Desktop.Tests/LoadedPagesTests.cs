/*
 * Checks which mappings LoadedPages.Droppable picks out of text laid out like Linux's
 * /proc/self/smaps. Entry builds one mapping's block of text, Pick runs the parser over it and
 * collects the ranges it hands back, and the tests compare those with what should be dropped. One
 * test varies the header line with the counters fixed, the other keeps headers that qualify and
 * varies the counters or cuts the text.
 */
using System.Text;
using Hoopclash.Engine.Raylib;

namespace Hoopclash.Desktop.Tests;

public sealed class LoadedPagesTests
{
    /// <summary>
    /// The defaults describe a droppable mapping: no anonymous or privately dirtied pages, and the
    /// closing VmFlags line present. Passing whole: false leaves that line out, so the entry looks
    /// unfinished.
    /// </summary>
    private static string Entry(string header, int rss, int anonymous = 0, int privateDirty = 0, bool whole = true) =>
        header + "\n" +
        "Size:               2048 kB\n" +
        $"Rss:                {rss} kB\n" +
        "Pss:                 100 kB\n" +
        "Shared_Clean:        100 kB\n" +
        "Shared_Dirty:          0 kB\n" +
        "Private_Clean:       100 kB\n" +
        $"Private_Dirty:      {privateDirty} kB\n" +
        $"Anonymous:          {anonymous} kB\n" +
        "Swap:                  0 kB\n" +
        (whole ? "VmFlags: rd ex mr mw me sd \n" : "");

    /// <summary>
    /// The flag is true only for a private mapping (p) of a named file that is readable but not
    /// writable. Each false row breaks one part of that, such as rw-p, r--s, no path, or a path
    /// marked deleted.
    /// </summary>
    public static TheoryData<string, string, bool> Mappings() => new()
    {
        { "code of a library", "7f0000000000-7f0000200000 r-xp 00010000 fe:00 332777                     /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", true },
        { "read-only data of a library", "7f0000200000-7f0000400000 r--p 00210000 fe:00 332777  /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", true },
        { "an assembly", "7f1000000000-7f1000200000 r--p 00000000 fe:00 4242 /work/bin/Hoopclash.dll", true },
        { "writable data of a library", "7f0000400000-7f0000600000 rw-p 00410000 fe:00 332777 /usr/lib/libx.so", false },
        { "a shared file mapping", "7f0000600000-7f0000800000 r--s 00000000 fe:00 9999 /root/.cache/index", false },
        { "anonymous memory", "7f0000800000-7f0000a00000 r--p 00000000 00:00 0 ", false },
        { "the heap", "55be1a811000-55be1aa11000 r--p 00000000 00:00 0                          [heap]", false },
        { "a deleted file", "7f0000a00000-7f0000c00000 r-xp 00000000 00:01 77 /memfd:doublemapper (deleted)", false },
        { "no access", "7f0000c00000-7f0000e00000 ---p 00000000 fe:00 332777 /usr/lib/libx.so", false },
    };

    [Theory]
    [MemberData(nameof(Mappings))]
    public void OnlyPrivateUnwritableFileMappingsAreDropped(string what, string header, bool dropped)
    {
        var found = Pick(Entry(header, rss: 512));
        Assert.True(dropped == (found.Count == 1), what);
        if (dropped)
        {
            // The header's first field is start-end in bare hexadecimal, so
            // 7f0000000000-7f0000200000 gives both bounds. The third value of the range is the Rss
            // figure, 512 kB.
            var range = header[..header.IndexOf(' ')].Split('-');
            Assert.Equal(new LoadedPages.Range(Convert.ToUInt64(range[0], 16), Convert.ToUInt64(range[1], 16), 512), found[0]);
        }
    }

    [Fact]
    public void AMappingWithPagesOfItsOwnOrNoneResidentOrCutOffIsLeft()
    {
        const string code = "7f0000000000-7f0000200000 r-xp 00010000 fe:00 332777 /usr/lib/libLLVM-15.so.1";
        const string more = "7f0000200000-7f0000400000 r--p 00210000 fe:00 332777 /usr/lib/libLLVM-15.so.1";
        // Relocated read-only data holds copy-on-write pages: dropping them would lose the relocations.
        Assert.Empty(Pick(Entry(code, rss: 512, anonymous: 8, privateDirty: 8)));
        // Privately dirtied pages alone, with Anonymous at 0, are enough to keep a mapping.
        Assert.Empty(Pick(Entry(code, rss: 512, privateDirty: 4)));
        Assert.Empty(Pick(Entry(code, rss: 0)));
        // An entry the read cut short is not trusted.
        Assert.Empty(Pick(Entry(code, rss: 512, whole: false)));
        // The VmFlags line is 28 characters with its newline, so cutting 30 also takes the end of
        // the Swap line and the text stops in the middle of a field.
        Assert.Empty(Pick(Entry(code, rss: 512)[..^30]));
        // Entries after one that is left are still read.
        Assert.Single(Pick(Entry(code, rss: 512, anonymous: 4) + Entry(more, rss: 256)));
        // The two ranges touch at 7f0000200000 yet are reported separately, not merged.
        Assert.Equal(2, Pick(Entry(code, rss: 512) + Entry(more, rss: 256)).Count);
    }

    private static List<LoadedPages.Range> Pick(string smaps)
    {
        var found = new List<LoadedPages.Range>();
        LoadedPages.Droppable(Encoding.ASCII.GetBytes(smaps), found.Add);
        return found;
    }
}
