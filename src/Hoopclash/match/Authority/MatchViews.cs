/*
 * Gives the match authority static entry points into avatars, balls and views, so that its own
 * logic need not know their members. RunLocally takes the place of the relay when offline: it
 * turns a procedure name and its arguments into a direct call on the avatar. The other methods
 * forward to the avatar, its camera or the ball, and keep no state.
 */
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>The authority's few reaches into avatars, balls and views, kept in one place.</summary>
public static class MatchViews
{
    public static bool IsIdle(HCPlayer player) => player.IsIdle;

    /// <summary>Offline: a procedure runs directly on this client's copy.</summary>
    public static void RunLocally(HCPlayer player, string procedure, object?[] args)
    {
        // These calls skip the sender check that HCPlayer makes on relayed ones, and an unlisted
        // name does nothing.
        switch (procedure)
        {
            // No send time is passed, so RPC_Shoot computes a delay of 0 and triggers the
            // animation at once.
            case RPCName.Shoot: player.RPC_Shoot(Convert.ToSingle(args[0])); break;
            case RPCName.Block: player.RPC_Block(); break;
            case RPCName.Steal: player.RPC_Steal(); break;
            case RPCName.Fake: player.RPC_Fake(); break;
            case RPCName.SLeft: player.RPC_SLeft(); break;
            case RPCName.SRight: player.RPC_SRight(); break;
            case RPCName.OnScore: player.RPC_Score((Team)Convert.ToByte(args[0])); break;
            case RPCName.CharacterSnapshot: if (args.Length > 0 && args[0] is CharacterSnapshot c) player.RPC_Character(c); break;
        }
    }

    /// <summary>The attacker's cosmetic ball goes on the match ball and on the attacker's in-hand ball.</summary>
    public static void DressBall(BallBehaviour ball, HCPlayer attacker)
    {
        var look = attacker.GetBall;
        if (look == null) return;
        ball.Dress(look);
        attacker.DressHandBall(look);
    }

    public static void FollowBall(HCPlayer? local, BallBehaviour ball)
    {
        // Remote avatars lose their camera on arrival, so a missing one is normal here.
        if (local?.cameraFollow == null) return;
        local.cameraFollow.Run(ball.Velocity);
    }

    public static void InitializeNetworking(BallNetworking networking, GameObject ballObject) => networking.Initialize(ballObject);

    public static string Describe(byte code, object?[] content)
    {
        var parts = new string[content.Length];
        // The invariant culture keeps 0.5 as "0.5" on every device.
        for (int i = 0; i < content.Length; i++) parts[i] = Convert.ToString(content[i], System.Globalization.CultureInfo.InvariantCulture) ?? "null";
        return $"code {code} [{string.Join(", ", parts)}]";
    }
}
