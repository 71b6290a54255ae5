using Hoopclash.Engine.Raylib;
using Xunit;

namespace Hoopclash.Desktop.Tests;

public class FrameOverlapTests
{
    private const double Slot = 1.0 / 60;

    // Frame lengths in slots of a 60 fps cap, fed one after the other; the answers are whether each frame overlaps.
    public static TheoryData<string, bool, bool, double[], bool[]> Cases => new()
    {
        { "uncapped match: always", true, true, [0.2, 3, 0.5], [true, true, true] },
        { "menus never, uncapped or not", false, true, [3, 3, 3], [false, false, false] },
        { "capped match keeping up: never", true, false, [1, 1.05, 1, 1.02], [false, false, false, false] },
        // One long frame (a load, a hitch) is not a slow machine; two running are.
        { "capped match falling behind: from the second slow frame", true, false, [1.3, 1, 1.3, 1.4, 1.3], [false, false, false, true, true] },
        // Overlapped frames run without the cap's wait: once they fit well within a slot the wait comes back.
        { "caught up: back to the cap", true, false, [1.3, 1.3, 1.0, 0.8, 1.0, 1.0], [false, true, true, false, false, false] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_match_frame_overlaps_the_next_where_it_is_not_waiting_for_the_cap(string name, bool match, bool uncapped, double[] slots, bool[] expected)
    {
        var overlap = new FrameOverlap(60);
        var got = slots.Select(s => overlap.Next(s * Slot, match, uncapped)).ToArray();
        Assert.True(expected.SequenceEqual(got), $"{name}: expected {string.Join(",", expected)}, got {string.Join(",", got)}");
    }

    [Fact]
    public void Leaving_the_match_stops_overlapping_and_starts_the_count_of_slow_frames_again()
    {
        var overlap = new FrameOverlap(60);
        overlap.Next(1.3 * Slot, true, false);
        Assert.True(overlap.Next(1.3 * Slot, true, false));
        Assert.False(overlap.Next(1.3 * Slot, false, false));
        Assert.False(overlap.Next(1.3 * Slot, true, false));
        Assert.True(overlap.Next(1.3 * Slot, true, false));
    }
}
