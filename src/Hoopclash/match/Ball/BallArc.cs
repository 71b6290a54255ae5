using System.Numerics;

namespace Hoopclash;

/// <summary>
/// The launch of one shot: a ballistic arc at a fixed angle that covers the distance to the aim
/// point while rising to the hoop's height. Kept apart from the component so the numbers can be
/// checked on their own.
/// </summary>
public readonly record struct BallArc(float distance, float thetaDegrees, float horizontalSpeed, float verticalSpeed, float eta)
{
    public bool IsValid => !float.IsNaN(horizontalSpeed);

    /// <summary>Where a shot of accuracy <paramref name="z"/> aims: the hoop at ball height, scaled by (1 + z/2) about the origin.</summary>
    public static Vector3 AimPoint(Vector3 ballPosition, Vector3 hoop, float z)
    {
        var target = new Vector3(hoop.X, ballPosition.Y, hoop.Z);
        return target + target * z * 0.5f;
    }

    /// <summary>
    /// Arc from <paramref name="ballPosition"/> towards <paramref name="hoop"/>. <paramref name="gravityY"/> is the
    /// (negative) vertical gravity. The horizontal speed is NaN when no arc exists.
    /// </summary>
    public static BallArc Compute(Vector3 ballPosition, Vector3 hoop, float launchAngle, float z, float gravityY)
    {
        var aim = AimPoint(ballPosition, hoop, z);
        float s = MathF.Max(1f, Vector3.Distance(ballPosition, aim));
        float theta = launchAngle - 0.6f * s;
        float k = MathF.Tan(theta * (MathF.PI / 180f));
        float g = gravityY;
        float h = MathF.Abs(hoop.Y - ballPosition.Y);
        float v = MathF.Sqrt(s * (s * g) / ((h - s * k) * 2f));
        float u = k * v;
        float eta = 2f * MathF.Abs(2f * u / g);
        return new BallArc(s, theta, v, u, eta);
    }
}
