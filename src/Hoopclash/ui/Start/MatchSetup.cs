namespace Hoopclash;

/// <summary>The match half of the main scene: the court and hoop, then the flow and HUD on top.</summary>
public static class MatchSetup
{
    public static MatchFlow Build(Engine.GameObject menu, GameLaunch launch)
    {
        var court = MatchSceneBuilder.Build();
        var flow = MatchFlowBuilder.Build(court, menu);
        if (launch.Autoplay) Autoplay.Attach();
        return flow;
    }
}
