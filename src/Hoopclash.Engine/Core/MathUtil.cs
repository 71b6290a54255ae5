/*
 * Provides stateless interpolation, stepping and rotation conversion. Transform uses FromEuler and
 * ToEuler for its angle properties and LookRotation for LookAt. Euler angles are degrees for
 * callers and radians inside.
 */
using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>Small maths helpers the game uses everywhere (degrees, Euler angles, clamps, lerps).</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Returns 0 when a and b nearly coincide, which avoids dividing by zero. Otherwise 15 between
    /// 10 and 20 gives 0.5, and 25 is clamped to 1.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => MathF.Abs(b - a) < 1e-12f ? 0 : Clamp01((v - a) / (b - a));
    /// <summary>
    /// The last step lands exactly on target: with maxDelta 3, 2 toward 10 gives 5, but 9 gives 10.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        var len = d.Length();
        return len <= maxDelta || len < 1e-9f ? target : current + d / len * maxDelta;
    }

    /// <summary>Rotation from Euler degrees, applied Z then X then Y (the usual game-engine order).</summary>
    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (yaw about Y, pitch about X, roll about Z).
        var sinP = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push sinP just past 1, where Asin returns NaN, so pitch is pinned to 90
        // degrees with its sign kept.
        float pitch = MathF.Abs(sinP) >= 1f ? MathF.CopySign(MathF.PI / 2, sinP) : MathF.Asin(sinP);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap(pitch * Rad2Deg), Wrap(yaw * Rad2Deg), Wrap(roll * Rad2Deg));
    }

    /// <summary>
    /// One added turn is enough, as the angles passed in lie within -180..180: -30 becomes 330.
    /// </summary>
    private static float Wrap(float deg) => deg < 0 ? deg + 360f : deg;

    /// <summary>Rotation whose +Z points along <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // With up parallel to forward the cross product vanishes, so world X is used to find a
        // right axis.
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // The rows are the rotated X, Y and Z axes, matching the row-vector convention of
        // System.Numerics.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
