namespace Hoopclash.Relay.Tests;

/// <summary>Server time follows the time provider given to the server and the clients, on a clock stepped per frame too.</summary>
public class ServerTimeTests
{
    public static TheoryData<bool, bool> ClockKinds => new()
    {
        // udp, clock serves its own timestamps
        { true, false }, { true, true }, { false, false }, { false, true },
    };

    [Theory]
    [MemberData(nameof(ClockKinds))]
    public void On_a_manual_clock_stepped_per_frame_the_client_reads_exactly_the_server_time(bool udp, bool timestamps)
    {
        var clock = ManualClock.Create(timestamps);
        using var h = new RelayHarness(udp, time: clock);
        var a = h.Connected("a");
        var b = h.Connected("b");
        h.UntilStepping(clock, () => a.ClockSamples >= 8 && b.ClockSamples >= 8, "ping burst answered");
        h.SettleClocks(clock, a, b);

        for (int frame = 0; frame < 30; frame++)
        {
            clock.Advance(1 / 60.0);
            h.Pump();
            var server = h.Server.Time;
            Assert.Equal(server, a.ServerTime, 9);
            Assert.Equal(server, b.ServerTime, 9);
        }

        // A long jump between frames (a test skipping ahead) is followed at once, with no ping needed.
        var before = h.Server.Time;
        clock.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal(before + 30, h.Server.Time, 9);
        Assert.Equal(before + 30, a.ServerTime, 9);
        h.UntilStepping(clock, () => a.ClockSamples >= 9, "a steady ping after the jump");
        Assert.Equal(h.Server.Time, a.ServerTime, 9);
        Assert.True(double.IsFinite(a.RoundTripTime), "round trips are still measured on the stopwatch");
    }

    public static TheoryData<string, (double Sent, double Server, double Arrival)[], double> Samples => new()
    {
        // The true offset is 100 s; a frame is 1/60 s and the clock only moves between frames.
        { "answered within the frame", [(1.0, 101.0, 1.0)], 0 },
        { "answered a frame later, then one within a frame", [(1.0, 101 + 1 / 60.0, 1 + 1 / 60.0), (2.0, 102.0, 2.0)], 0 },
        { "only frame-straddling answers", [(1.0, 101 + 1 / 60.0, 1 + 1 / 60.0), (2.0, 102.0, 2 + 1 / 60.0)], 1 / 120.0 },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void A_round_trip_of_zero_on_a_frame_stepped_clock_gives_the_exact_offset(string what, (double Sent, double Server, double Arrival)[] samples, double tolerance)
    {
        var clock = new ManualClock();
        var sc = new ServerClock(new ProviderClock(clock));
        sc.Seed(100 + 5 / 60.0, 0); // a welcome that waited five frames: a bad first guess
        foreach (var (sent, server, arrival) in samples) sc.AddSample(sent, server, arrival, realRtt: 0.0002);
        Assert.True(Math.Abs(sc.ServerTime - sc.LocalNow - 100) <= tolerance + 1e-9, $"{what}: offset {sc.ServerTime - sc.LocalNow}");
    }
}
