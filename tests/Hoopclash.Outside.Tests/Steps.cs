using Hoopclash.Engine;

namespace Hoopclash.Outside.Tests;

/// <summary>Waits that step a headless host until something happens; network answers arrive between frames.</summary>
public static class Steps
{
    public static void Until(GameHost host, Func<bool> condition, string what, float dt = 1f / 60f)
    {
        var limit = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < limit, "timed out waiting for " + what);
            host.Step(dt);
            Thread.Sleep(5);
        }
    }
}
