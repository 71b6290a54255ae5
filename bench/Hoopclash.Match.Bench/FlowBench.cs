using System.Diagnostics;
using Hoopclash;
using Hoopclash.Engine;
using Hoopclash.Platform;
using Hoopclash.Relay;

/// <summary>
/// A running shooting race against the computer opponent as the game plays it: matchmaking into a
/// room of a relay server on loopback, the flow's set-up, countdown and whistle paced to the wall
/// clock (the round clock reads server time), then play frames with both sides shooting. Reports the
/// mean frame time and the bytes allocated per play frame.
/// </summary>
internal static class FlowBench
{
    private const string AppId = "hoopclash-match-bench";

    public static void Run(int frames, float step, bool allocTypes)
    {
        using var server = new RelayServer(new RelayServerOptions { AppId = AppId });
        server.Start();
        using var host = new GameHost();
        Templates.Clear();
        PlayerTemplate.Register();
        var relay = new RelayClientAdapter(host, new RelaySettings { Host = "127.0.0.1", Port = server.Port, AppId = AppId }) { NickName = "bench-player" };
        GameScenes.Install(new GameServices(relay, null));
        new GameObject("Localization").AddComponent<Localization>();
        var scene = MatchSceneBuilder.Build();
        var flow = MatchFlowBuilder.Build(scene);
        var whistle = false;
        GameEvents.Register(Game_Events.OnWhistleCompleted, (_, _) => whistle = true);
        var matchMaker = MatchMaker.Create(relay);
        matchMaker.aiMatchTime = 1;
        // A round far longer than the measurement (its clock reads server time, and the measured frames
        // run faster than real time), so every measured frame is a play frame. Fifteen minutes: a clock
        // label of more than 999 seconds would make a string a second, which no real round shows.
        matchMaker.Run(new RoomProperties { cost = 0, rule = 900, winxp = 1, losexp = 1, drawxp = 1, mode = 0, league = "beginner" });

        var wall = Stopwatch.StartNew();
        long paced = 0;
        while (!whistle)
        {
            host.Step(step);
            paced++;
            var ahead = paced * (double)step - wall.Elapsed.TotalSeconds;
            if (ahead > 0.002) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            if (wall.Elapsed.TotalSeconds > 30) throw new TimeoutException("the match did not reach the whistle");
        }
        var local = flow.gameManager.GetPlayer(Owner.Local)!;

        // The local side shoots whenever it may, as a player swiping at every chance would.
        void Play()
        {
            if (flow.playerController.IsActive && local.IsIdle && !(local.ball?.inAir.Value ?? false)) local.Shoot(0);
            host.Step(step);
        }

        for (int i = 0; i < 600; i++) Play();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        int scoreBefore = local.score + (flow.gameManager.GetPlayer(Owner.Remote)?.score ?? 0);
        // Made before the count starts: the measurement itself allocates nothing inside it.
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        long processBefore = GC.GetTotalAllocatedBytes(precise: true);
        int gen0 = GC.CollectionCount(0);
        sw.Start();
        // Each frame's own bytes too: how many frames allocated at all, and the most one did.
        int allocatingFrames = 0;
        long mostInAFrame = 0;
        for (int i = 0; i < frames; i++)
        {
            long at = GC.GetAllocatedBytesForCurrentThread();
            Play();
            long d = GC.GetAllocatedBytesForCurrentThread() - at;
            if (d == 0) continue;
            allocatingFrames++;
            mostInAFrame = Math.Max(mostInAFrame, d);
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        long processBytes = GC.GetTotalAllocatedBytes(precise: true) - processBefore;
        int baskets = (local.score + (flow.gameManager.GetPlayer(Owner.Remote)?.score ?? 0) - scoreBefore) / 3;

        Console.WriteLine("-- shooting race against the computer opponent, relay on loopback --");
        Console.WriteLine($"frames           {frames}");
        Console.WriteLine($"mean frame time  {sw.Elapsed.TotalMilliseconds / frames:F4} ms");
        Console.WriteLine($"allocated/frame  {(double)bytes / frames:F2} bytes");
        Console.WriteLine($"allocating frames {allocatingFrames} (most in one frame {mostInAFrame} bytes)");
        Console.WriteLine($"gen0 collections {GC.CollectionCount(0) - gen0}");
        Console.WriteLine($"baskets          {baskets}");
        // Every thread of the process: the client's transport thread and the loopback relay server's too.
        Console.WriteLine($"process alloc/frame {(double)processBytes / frames:F1} bytes (all threads, server included)");
        if (allocTypes)
        {
            using var types = new AllocationTypes();
            for (int i = 0; i < 60; i++) Play();
            // Ticks come every 100 KB: enough frames for a few dozen of them.
            int sampled = Math.Max(frames, 200_000);
            types.Start();
            for (int i = 0; i < sampled; i++) Play();
            types.Stop();
            Console.WriteLine($"-- allocations during {sampled} more play frames, sampled by type --");
            types.Print(sampled);
        }
        relay.Disconnect();
    }
}
