/*
 * Runs the demo court without a window and checks shots by stepping simulated time. Each test gets
 * a host and a built court from Start, throws the ball, advances the host and then reads the
 * ball's counters and position. The host belongs to the test, which disposes it.
 */
using System.Numerics;
using Hoopclash.Desktop.Demo;
using Hoopclash.Engine;

namespace Hoopclash.Desktop.Tests;

/// <summary>The demo court run headless with a fixed step: throws that should score do, misses don't.</summary>
[Collection("Host")]
public sealed class DemoCourtTests
{
    private static (GameHost host, DemoCourt.Built demo) Start()
    {
        // The HUD is built on the ball, so the court comes first, and one step runs before any
        // test throws.
        var host = new GameHost();
        if (host.GetSystem<UiSystem>() == null) host.AddSystem(new UiSystem());
        var demo = DemoCourt.Build();
        DemoHud.Build(demo.Ball);
        host.Step();
        return (host, demo);
    }

    [Fact]
    public void OnTargetThrowScoresOnceAndSwingsTheNet()
    {
        var (host, demo) = Start();
        using (host)
        {
            // Net positions are copied after that first step and before the throw, so the movement
            // measured below is relative to the net at rest.
            var restNet = Enumerable.Range(0, demo.Net.PointCount).Select(demo.Net.GetPosition).ToArray();
            demo.Ball.Throw(1f, 0f);
            float maxNetMove = 0;
            // 180 steps of 1/60 s make 3 s; the net is sampled after each one because its swing
            // may have settled by the end.
            for (int i = 0; i < 180; i++)
            {
                host.Step(1f / 60f);
                for (int p = 0; p < restNet.Length; p++)
                    maxNetMove = MathF.Max(maxNetMove, Vector3.Distance(restNet[p], demo.Net.GetPosition(p)));
            }
            Assert.Equal(1, demo.Ball.Shots);
            Assert.Equal(1, demo.Ball.Score);
            Assert.True(maxNetMove > 0.02f, $"net moved only {maxNetMove:F3} m");
        }
    }

    [Theory]
    [InlineData(0.45f, 0f)]  // far too weak: drops short
    [InlineData(1f, 0.6f)]   // way off to the side
    public void MissesDoNotScore(float strength, float aim)
    {
        var (host, demo) = Start();
        using (host)
        {
            demo.Ball.Throw(strength, aim);
            host.Run(3f);
            Assert.Equal(0, demo.Ball.Score);
        }
    }

    [Fact]
    public void BallComesBackToTheShooterAfterAThrow()
    {
        var (host, demo) = Start();
        using (host)
        {
            demo.Ball.Throw(1.3f, 0f);
            host.Run(0.5f);
            // Proves the ball really left, so the later checks cannot pass on a ball that never
            // moved.
            Assert.True(demo.Ball.InFlight);
            host.Run(4f);
            Assert.False(demo.Ball.InFlight);
            Assert.True(Vector3.Distance(demo.Ball.Transform.Position, demo.Ball.RestPosition) < 0.01f);
        }
    }
}
