/*
 * Checks that RefusalLog writes a limited number of lines per interval and sums up the rest by
 * reason when Roll ends it.
 */
namespace Hoopclash.Relay.Tests;

public class RefusalLogTests
{
    [Fact]
    public void Past_the_lines_of_an_interval_refusals_are_counted_and_summarised_once_by_reason()
    {
        var lines = new List<string>();
        var log = new RefusalLog(lines.Add, maxLinesPerInterval: 3, intervalMs: 1000);
        for (int i = 0; i < 10; i++) log.Note("peers dropped", 100 + i, () => $"Dropped peer {i}");
        // The limit is shared by all reasons: the first loop used up its 3 lines, so none of these
        // 4 is written.
        for (int i = 0; i < 4; i++) log.Note("unknown operations", 200 + i, () => "Refused unknown operation");
        Assert.Equal(["Dropped peer 0", "Dropped peer 1", "Dropped peer 2"], lines);

        log.Roll(999);
        Assert.Equal(3, lines.Count);
        log.Roll(1000);
        Assert.Equal("Refusals not logged one by one in the last 1 s: 11 (7 peers dropped, 4 unknown operations)", lines[3]);
        // 10 + 4 notes make 14; 7 + 4 went unwritten, making 11.
        Assert.Equal((14, 11), (log.Total, log.Suppressed));

        // A new interval writes lines again; a quiet one writes no summary.
        log.Note("peers dropped", 1500, () => "Dropped peer 10");
        log.Roll(2600);
        Assert.Equal(["Dropped peer 0", "Dropped peer 1", "Dropped peer 2", lines[3], "Dropped peer 10"], lines);
    }
}
