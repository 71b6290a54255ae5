/*
 * Checks that work posted to the host's dispatcher runs on the thread that steps the frames, in
 * posting order, at the start of a frame. TestHost.Step drains the queue; work posted during a
 * drain is left for the next one. WaitForWork lets a frame loop sleep until something is pending,
 * and returns false when its timeout passes first.
 */
namespace Hoopclash.Engine.Tests.Core;

public class DispatcherTests
{
    [Fact]
    public void A_background_post_runs_on_the_frame_thread_at_the_start_of_the_next_frame()
    {
        using var t = new TestHost();
        var frameThread = Environment.CurrentManagedThreadId;
        int ranOnThread = -1, ranInFrame = -1, runs = 0;
        var worker = new Thread(() => t.Host.Dispatcher.Post(() =>
        {
            runs++;
            ranOnThread = Environment.CurrentManagedThreadId;
            ranInFrame = Time.frameCount;
        }));
        worker.Start();
        // After the join the post is known to have happened, so a zero run count means it is
        // waiting for a frame.
        worker.Join();
        Assert.Equal(0, runs);
        Assert.Equal(1, t.Host.Dispatcher.Pending);

        t.Step();
        Assert.Equal(1, runs);
        Assert.Equal(frameThread, ranOnThread);
        Assert.Equal(1, ranInFrame);
        t.Step();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_resting_frame_loop_is_woken_by_a_post_and_rests_again_once_it_is_drained()
    {
        using var t = new TestHost();
        var dispatcher = t.Host.Dispatcher;
        Assert.False(dispatcher.WaitForWork(TimeSpan.FromMilliseconds(1)));
        using var resting = new ManualResetEventSlim();
        var woken = false;
        // The post may come just before or during the wait, and the wait must return true in both
        // cases.
        var loop = new Thread(() => { resting.Set(); woken = dispatcher.WaitForWork(TimeSpan.FromMinutes(5)); });
        loop.Start();
        resting.Wait();
        dispatcher.Post(() => { });
        loop.Join();
        Assert.True(woken);
        // Not drained yet: there is still work; once the frame ran it, nothing is left to wake for.
        Assert.True(dispatcher.WaitForWork(TimeSpan.Zero));
        t.Step();
        Assert.False(dispatcher.WaitForWork(TimeSpan.FromMilliseconds(1)));
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_following_frame_and_order_is_kept()
    {
        using var t = new TestHost();
        var order = new List<string>();
        t.Host.Dispatcher.Post(() =>
        {
            order.Add("a");
            t.Host.Dispatcher.Post(() => order.Add("c"));
        });
        t.Host.Dispatcher.Post(() => order.Add("b"));
        t.Step();
        Assert.Equal(new[] { "a", "b" }, order);
        t.Step();
        Assert.Equal(new[] { "a", "b", "c" }, order);
    }
}
