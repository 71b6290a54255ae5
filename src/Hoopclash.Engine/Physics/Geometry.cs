/*
 * Supplies the closest-point, ray and overlap tests behind the colliders. Ray tests expect a unit
 * direction, so t is a distance, and they report no hit for an origin inside the shape. Overlap
 * picks a test by shape pair: spheres, capsules and rings are reduced to a centre, segment or
 * circle whose least distance to the other collider is compared with its radius, while two boxes
 * use separating axes. Collider poses are read as stored, so UpdatePose must have run beforehand.
 */
using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>Shape queries shared by the colliders and the solver.</summary>
internal static class Geometry
{
    /// <summary>
    /// Projects p onto the line and clamps to the ends. For a = (0,0,0), b = (4,0,0), p = (6,3,0),
    /// t is 24 / 16 = 1.5, clamped to 1, giving b. A segment of almost no length returns a, which
    /// avoids dividing by zero.
    /// </summary>
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points between segments p1q1 and p2q2 (Ericson, Real-Time Collision Detection 5.1.9).</summary>
    public static float SegmentSegmentDistance(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        // Segments shorter than about 1e-6 are treated as points, because the divisions by a and e
        // below need them non-zero.
        if (a <= 1e-12f && e <= 1e-12f) return r.Length();
        if (a <= 1e-12f) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                // For parallel segments denom is near 0 and many pairs are equally close, so s = 0
                // is picked and t follows from it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                // Clamping t moves the point on the second segment, so s has to be solved again
                // for that end.
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        return (p1 + d1 * s - (p2 + d2 * t)).Length();
    }

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        // Solves |m + t d| = r for the nearer root. From (-3,0,0) along +X at a unit sphere at the
        // origin: b = -3, cc = 8, disc = 1, t = 3 - 1 = 2.
        var m = o - c;
        float b = Vector3.Dot(m, d), cc = m.LengthSquared() - r * r;
        if (cc <= 0) return false; // starts inside
        // The origin is outside at this point, so a centre behind it means the ray is moving away.
        if (b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        if (t > maxDistance) return false;
        normal = Vector3.Normalize(o + d * t - c);
        return true;
    }

    /// <summary>Slab test against a box at the origin's frame; fails for origins inside the box.</summary>
    public static bool RayAabb(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        // [tmin, tmax] is the stretch of ray inside the slabs handled so far; it starts at 0,
        // which rules out boxes behind the origin.
        float tmin = 0, tmax = maxDistance;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = Get(o, i), di = Get(d, i), lo = Get(min, i), hi = Get(max, i);
            // A ray parallel to this slab can't cross its faces: it misses if it starts outside
            // and is otherwise unconstrained here.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float inv = 1f / di, t1 = (lo - oi) * inv, t2 = (hi - oi) * inv;
            float s = -1;
            // After the swap t1 is the entry. Travelling toward +X enters through the min face
            // (normal -1), toward -X through the max face (normal +1). From x = -3 along +X at a
            // box of ±1, t1 = 2, t2 = 4 and the normal is (-1,0,0).
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (axis < 0) return false; // origin inside
        t = tmin;
        normal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        return true;
    }

    /// <summary>Marches a ray by the collider's exact distance; used for capsules and rings.</summary>
    public static bool SphereTrace(Collider c, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var ext = (c.BoundsMax - c.BoundsMin) * 0.5f;
        var mid = (c.BoundsMin + c.BoundsMax) * 0.5f;
        float start = 0, end = maxDistance;
        if (!(Vector3.Abs(o - mid) is var q && q.X <= ext.X && q.Y <= ext.Y && q.Z <= ext.Z))
        {
            // An origin outside the bounds starts marching where the ray enters them, saving
            // steps; a ray that misses the bounds misses the shape.
            if (!RayAabb(o - mid, d, -ext, ext, maxDistance, out start, out _)) return false;
        }
        if (c.SignedDistance(o, out _) <= 0) return false;
        t = start;
        for (int i = 0; i < 256 && t <= end; i++)
        {
            // No surface lies nearer than dist, so advancing by that much can't jump through one.
            // Within 1e-5 counts as a hit; passing the end or using up 256 steps counts as a miss.
            var dist = c.SignedDistance(o + d * t, out normal);
            if (dist < 1e-5f) return t <= maxDistance;
            t += dist;
        }
        return false;
    }

    public static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>Whether two colliders' shapes overlap (trigger tests).</summary>
    public static bool Overlap(Collider a, Collider b)
    {
        // The cheap bounds check comes first. Order matters below: a sphere on either side is
        // handled first, then capsules, so the box and ring branches see just the remaining pairs.
        if (!a.BoundsOverlap(b.BoundsMin, b.BoundsMax)) return false;
        if (a is SphereCollider sa) return b.SignedDistance(sa.WorldCenter, out _) < sa.WorldRadius;
        if (b is SphereCollider sb) return a.SignedDistance(sb.WorldCenter, out _) < sb.WorldRadius;
        if (a is CapsuleCollider ca) return MinDistanceAlongSegment(b, ca.PointA, ca.PointB) < ca.WorldRadius;
        if (b is CapsuleCollider cb) return MinDistanceAlongSegment(a, cb.PointA, cb.PointB) < cb.WorldRadius;
        if (a is BoxCollider ba && b is BoxCollider bb) return BoxBox(ba, bb);
        if (a is RingCollider ra) return MinDistanceAlongRing(b, ra) < ra.WorldTube;
        if (b is RingCollider rb) return MinDistanceAlongRing(a, rb) < rb.WorldTube;
        return false;
    }

    private static float MinDistanceAlongSegment(Collider c, Vector3 a, Vector3 b)
    {
        if (c is CapsuleCollider cap) return SegmentSegmentDistance(a, b, cap.PointA, cap.PointB) - cap.WorldRadius;
        if (c is BoxCollider)
        {
            // Distance to a convex shape is convex along a line: ternary search finds the minimum.
            float lo = 0, hi = 1;
            for (int i = 0; i < 40; i++)
            {
                float m1 = lo + (hi - lo) / 3, m2 = hi - (hi - lo) / 3;
                // Drops the third that can't hold the minimum; 40 rounds shrink the range to about
                // 1e-7 of the segment.
                if (c.SignedDistance(Vector3.Lerp(a, b, m1), out _) < c.SignedDistance(Vector3.Lerp(a, b, m2), out _)) hi = m2; else lo = m1;
            }
            return c.SignedDistance(Vector3.Lerp(a, b, (lo + hi) * 0.5f), out _);
        }
        return SampledMinimum(c, t => Vector3.Lerp(a, b, t), 24, false);
    }

    private static float MinDistanceAlongRing(Collider c, RingCollider ring)
    {
        // The ring's centre circle lies in its local XZ plane, and t from 0 to 1 goes once round
        // it.
        var u = Vector3.Transform(Vector3.UnitX, ring.WorldRotation);
        var w = Vector3.Transform(Vector3.UnitZ, ring.WorldRotation);
        return SampledMinimum(c, t =>
        {
            var ang = t * MathF.Tau;
            return ring.WorldCenter + (u * MathF.Cos(ang) + w * MathF.Sin(ang)) * ring.WorldRadius;
        }, 48, true);
    }

    /// <summary>Coarse samples, then a local refinement around the best one.</summary>
    private static float SampledMinimum(Collider c, Func<float, Vector3> curve, int samples, bool closed)
    {
        // On a closed curve t = 1 repeats t = 0, so it is left out; an open one needs both ends,
        // hence 25 points for 24 steps.
        int n = closed ? samples : samples + 1;
        float best = float.MaxValue, bestT = 0, step = 1f / samples;
        for (int i = 0; i < n; i++)
        {
            var d = c.SignedDistance(curve(i * step), out _);
            if (d < best) { best = d; bestT = i * step; }
        }
        // The true minimum near the best sample lies within one step of it. A closed curve may run
        // below 0 or above 1 because the angle wraps; an open one is clamped to its ends.
        float lo = bestT - step, hi = bestT + step;
        if (!closed) { lo = MathF.Max(0, lo); hi = MathF.Min(1, hi); }
        for (int i = 0; i < 30; i++)
        {
            float m1 = lo + (hi - lo) / 3, m2 = hi - (hi - lo) / 3;
            if (c.SignedDistance(curve(m1), out _) < c.SignedDistance(curve(m2), out _)) hi = m2; else lo = m1;
        }
        // Keeping the coarse best means refinement can't make the answer worse.
        return MathF.Min(best, c.SignedDistance(curve((lo + hi) * 0.5f), out _));
    }

    /// <summary>
    /// Separating-axis test: two boxes are apart exactly when their projections are disjoint on one
    /// of 15 axes, namely three face normals of either box and the nine cross products of their
    /// edges.
    /// </summary>
    private static bool BoxBox(BoxCollider a, BoxCollider b)
    {
        Span<Vector3> axes = stackalloc Vector3[15];
        Span<Vector3> aa = stackalloc Vector3[3];
        Span<Vector3> ba = stackalloc Vector3[3];
        aa[0] = Vector3.Transform(Vector3.UnitX, a.WorldRotation); aa[1] = Vector3.Transform(Vector3.UnitY, a.WorldRotation); aa[2] = Vector3.Transform(Vector3.UnitZ, a.WorldRotation);
        ba[0] = Vector3.Transform(Vector3.UnitX, b.WorldRotation); ba[1] = Vector3.Transform(Vector3.UnitY, b.WorldRotation); ba[2] = Vector3.Transform(Vector3.UnitZ, b.WorldRotation);
        int k = 0;
        for (int i = 0; i < 3; i++) { axes[k++] = aa[i]; axes[k++] = ba[i]; }
        for (int i = 0; i < 3; i++) for (int j = 0; j < 3; j++) axes[k++] = Vector3.Cross(aa[i], ba[j]);
        var d = b.WorldCenter - a.WorldCenter;
        for (int i = 0; i < 15; i++)
        {
            var ax = axes[i];
            // Parallel edges give a cross product near zero, which can't separate anything; the
            // face normals cover that case.
            if (ax.LengthSquared() < 1e-10f) continue;
            float ra = a.HalfExtents.X * MathF.Abs(Vector3.Dot(aa[0], ax)) + a.HalfExtents.Y * MathF.Abs(Vector3.Dot(aa[1], ax)) + a.HalfExtents.Z * MathF.Abs(Vector3.Dot(aa[2], ax));
            float rb = b.HalfExtents.X * MathF.Abs(Vector3.Dot(ba[0], ax)) + b.HalfExtents.Y * MathF.Abs(Vector3.Dot(ba[1], ax)) + b.HalfExtents.Z * MathF.Abs(Vector3.Dot(ba[2], ax));
            // Axes needn't be unit length, since both sides of the comparison scale with it.
            if (MathF.Abs(Vector3.Dot(d, ax)) > ra + rb) return false;
        }
        return true;
    }
}
