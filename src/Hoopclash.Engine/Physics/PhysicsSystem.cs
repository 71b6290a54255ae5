/*
 * Moves rigid bodies in each fixed step, finds what they touch and tells the components on both
 * sides. Simulate rebuilds the bodies' collider lists, moves kinematic bodies, then dynamic ones
 * against obstacles, then pushes dynamic bodies apart in pairs, and checks triggers last. Contacts
 * and trigger overlaps live in two tables and are stamped with the step number: a new pair queues
 * an enter event, a pair without a fresh stamp an exit event. Dispatch delivers the queue once
 * motion is done. Raycast and OverlapSphere work from the same colliders but refresh poses
 * themselves, so they can run between steps.
 */
using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>
/// Our own small solver: dynamic spheres (and capsules, as rows of spheres) against static and
/// kinematic spheres, boxes, capsules and rings. Motion is sub-stepped so no step moves a sphere
/// more than a quarter of its radius, which keeps a fast sphere from passing through thin shapes.
/// Runs after FixedUpdate in every fixed step; callbacks run at the end of the step, in a fixed
/// order, so the same inputs give the same results.
/// </summary>
public sealed class PhysicsSystem : ComponentSystem
{
    private const int MaxSubSteps = 64;

    private readonly ComponentRegistry<Collider> _colliders;
    private readonly ComponentRegistry<Rigidbody> _bodies;
    /// <summary>
    /// One row per layer; a set bit means the two layers pass through each other. Both rows of a
    /// pair are written together, so reading one is enough.
    /// </summary>
    private readonly uint[] _ignore = new uint[32];
    // The step's working sets start with room for a busy moment (the ball against the rim and in the net with a
    // player close by): one grown the first time a match got that busy was an allocation in the middle of play.
    private const int PairCapacity = 64;
    /// <summary>
    /// Pairs that touched in the latest step, under the order-free number from Key. An entry
    /// outlives the step, which is how a lasting contact is told from a new one.
    /// </summary>
    private readonly Dictionary<long, PairState> _contacts = new(PairCapacity);
    private readonly Dictionary<long, PairState> _triggers = new(PairCapacity);
    /// <summary>
    /// Scratch list shared by DropPairs and EndPairs; both leave it empty. Neither runs inside the
    /// other, since callbacks start only after EndPairs has finished.
    /// </summary>
    private readonly List<long> _stale = new(PairCapacity);
    private readonly List<PhysicsEvent> _events = new(PairCapacity);
    private readonly List<Collider> _candidates = new(PairCapacity);
    /// <summary>
    /// Spheres of the body being solved. MoveDynamic fills it, and GatherCandidates and
    /// LayersCollideWithBody read it, so it must not be refilled until that body's sub-steps are
    /// over; SolvePair later reuses it for its first body.
    /// </summary>
    private readonly List<BodySphere> _spheres = new(PairCapacity);
    private readonly List<BodySphere> _otherSpheres = new(PairCapacity);
    private int _step;
    private bool _dispatching;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    /// <summary>Contacts slower than this along the normal do not bounce (keeps resting bodies still).</summary>
    public float BounceThreshold { get; set; } = 1f;
    /// <summary>Distance at which shapes count as touching for contact callbacks.</summary>
    public float ContactOffset { get; set; } = 0.005f;
    public bool QueriesHitTriggers { get; set; } = true;

    public IReadOnlyList<Collider> Colliders => _colliders;

    private struct PairState
    {
        public Collider A, B;
        public int LastStep;
    }

    private enum EventKind { CollisionEnter, CollisionExit, TriggerEnter, TriggerExit }

    /// <summary>
    /// A callback waiting for Dispatch. Normal points from B towards A, and RelativeVelocity is A's
    /// velocity minus B's; exit and trigger events leave the three vectors at zero.
    /// </summary>
    private struct PhysicsEvent
    {
        public EventKind Kind;
        public Collider A, B;
        public Vector3 Point, Normal, RelativeVelocity;
    }

    /// <summary>
    /// Offset runs from the body's position to the sphere's centre. It holds while the body only
    /// translates, which is why MoveDynamic turns the transform after its sub-steps.
    /// </summary>
    private struct BodySphere
    {
        public Collider Collider;
        public Vector3 Offset;
        public float Radius;
    }

    // ---- layers ---------------------------------------------------------

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        // The cast to uint turns a negative layer into a huge number, so one comparison rejects
        // both ends of the range.
        if ((uint)a >= 32 || (uint)b >= 32) throw new ArgumentOutOfRangeException(a >= 32 || a < 0 ? nameof(a) : nameof(b));
        // For layers 3 and 5 this sets bit 5 in row 3 and bit 3 in row 5.
        if (ignore) { _ignore[a] |= 1u << b; _ignore[b] |= 1u << a; }
        else { _ignore[a] &= ~(1u << b); _ignore[b] &= ~(1u << a); }
    }

    /// <summary>
    /// Out-of-range layers wrap here instead of throwing: 35 is read as 3.
    /// </summary>
    public bool GetIgnoreLayerCollision(int a, int b) => (_ignore[a & 31] & (1u << (b & 31))) != 0;

    private bool LayersCollide(Collider a, Collider b) => (_ignore[a.GameObject.Layer & 31] & (1u << (b.GameObject.Layer & 31))) == 0;

    // ---- registration ---------------------------------------------------

    public PhysicsSystem()
    {
        // A disabled or destroyed collider leaves its pairs without callbacks, so enabling it again starts afresh.
        _colliders = Track<Collider>(removed: c => { DropPairs(_contacts, c); DropPairs(_triggers, c); });
        // Without this, a kinematic body moved while disabled would get its whole displacement as
        // one step's velocity and could fling whatever it touches.
        _bodies = Track<Rigidbody>(added: rb => rb.HasLastPosition = false);
    }

    private void DropPairs(Dictionary<long, PairState> pairs, Collider c)
    {
        // Keys are gathered first and removed afterwards, so the table does not change while it is
        // being walked.
        _stale.Clear();
        foreach (var kv in pairs) if (kv.Value.A == c || kv.Value.B == c) _stale.Add(kv.Key);
        foreach (var k in _stale) pairs.Remove(k);
        _stale.Clear();
    }

    public override void OnFixedStep(float dt) => Simulate(dt);

    // ---- the step -------------------------------------------------------

    /// <summary>Advances the world by <paramref name="dt"/> seconds and delivers the callbacks.</summary>
    public void Simulate(float dt)
    {
        // A zero step would divide by zero in MoveKinematic. Returning early also leaves the step
        // number alone, so no contact ends.
        if (dt <= 0) return;
        _step++;
        // Bodies are emptied before any collider is assigned, because parenting and enabled state
        // may have changed since the last step.
        foreach (var rb in _bodies) rb.Colliders.Clear();
        foreach (var c in _colliders)
        {
            c.AttachedRigidbody = FindBody(c);
            c.AttachedRigidbody?.Colliders.Add(c);
            c.UpdatePose();
        }

        // Kinematic bodies go first so that dynamic ones meet them at their new pose and with this
        // step's velocity, which ResolveContact needs to pass on their push.
        foreach (var rb in _bodies) if (rb.IsKinematic) MoveKinematic(rb, dt);
        foreach (var rb in _bodies) if (!rb.IsKinematic) MoveDynamic(rb, dt);
        SolveDynamicPairs();
        // Triggers are tested after every position has settled, so a body that is pushed back out
        // of a zone within the step does not enter it.
        UpdateTriggers();
        // Needs the stamps written by Touch and UpdateTriggers in this step; run any earlier, it
        // would end pairs that still touch.
        EndPairs(_contacts, EventKind.CollisionExit);
        EndPairs(_triggers, EventKind.TriggerExit);
        Dispatch();
    }

    /// <summary>
    /// Climbs from the collider's own object to the root and takes the first active body. A
    /// disabled body is passed over, so its colliders may join a body further up, or become static
    /// when there is none.
    /// </summary>
    private static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    private static void RefreshPoses(Rigidbody rb)
    {
        foreach (var c in rb.Colliders) c.UpdatePose();
    }

    private static void MoveKinematic(Rigidbody rb, float dt)
    {
        var pos = rb.Transform.Position;
        // A requested move yields the velocity that covers it in one step: 0.1 m in 0.02 s gives 5
        // m/s.
        if (rb.PendingPosition is { } target)
        {
            rb.PendingPosition = null;
            rb.Transform.Position = target;
            rb.Velocity = (target - pos) / dt;
            pos = target;
        }
        else
        {
            // Code that moved the transform directly still gets a velocity, from the change since
            // the last step. Setting Rigidbody.Position clears HasLastPosition, so such a jump
            // counts as zero velocity.
            rb.Velocity = rb.HasLastPosition ? (pos - rb.LastPosition) / dt : Vector3.Zero;
        }
        if (rb.PendingRotation is { } rot) { rb.PendingRotation = null; rb.Transform.Rotation = rot; }
        rb.LastPosition = pos;
        rb.HasLastPosition = true;
        // Forces do not move a kinematic body; dropping them keeps them from piling up and
        // striking all at once when it turns dynamic.
        rb.ForceAccum = rb.ImpulseAccum = rb.TorqueAccum = Vector3.Zero;
        RefreshPoses(rb);
    }

    /// <summary>
    /// True for the shapes that SolvePair handles. A box or ring on a dynamic body gives false, so
    /// GatherCandidates keeps it as an obstacle for other bodies.
    /// </summary>
    private static bool IsDynamicShape(Collider c) =>
        !c.IsTrigger && c is SphereCollider or CapsuleCollider && c.AttachedRigidbody is { IsKinematic: false, DetectCollisions: true };

    /// <summary>
    /// Turns the body's solid spheres and capsules into spheres relative to bodyPos. Other shapes
    /// add nothing, and the list stays empty when DetectCollisions is off.
    /// </summary>
    private void CollectSpheres(Rigidbody rb, Vector3 bodyPos, List<BodySphere> into)
    {
        into.Clear();
        if (!rb.DetectCollisions) return;
        foreach (var c in rb.Colliders)
        {
            if (c.IsTrigger) continue;
            if (c is SphereCollider s)
            {
                into.Add(new BodySphere { Collider = c, Offset = s.WorldCenter - bodyPos, Radius = s.WorldRadius });
            }
            else if (c is CapsuleCollider cap && cap.WorldRadius > 0)
            {
                // A row of spheres half a radius apart: the side sags by about 3% of the radius.
                var len = (cap.PointB - cap.PointA).Length();
                // A length of 1 with radius 0.25 gives 8 gaps and so 9 spheres. At least one gap
                // keeps the division by n valid for a capsule of no length; the limit of 16 bounds
                // the work, with wider gaps beyond eight radii.
                int n = Math.Clamp((int)MathF.Ceiling(len / (cap.WorldRadius * 0.5f)), 1, 16);
                for (int i = 0; i <= n; i++)
                {
                    var p = Vector3.Lerp(cap.PointA, cap.PointB, i / (float)n);
                    into.Add(new BodySphere { Collider = c, Offset = p - bodyPos, Radius = cap.WorldRadius });
                }
            }
        }
    }

    private void MoveDynamic(Rigidbody rb, float dt)
    {
        var tr = rb.Transform;
        // For a dynamic body a requested position is a plain jump: velocity is kept and nothing
        // between the two points is hit.
        if (rb.PendingPosition is { } teleport) { rb.PendingPosition = null; tr.Position = teleport; }
        if (rb.PendingRotation is { } turn) { rb.PendingRotation = null; tr.Rotation = turn; }
        var pos = tr.Position;
        var m = rb.Mass;
        RefreshPoses(rb);
        CollectSpheres(rb, pos, _spheres);

        float maxR = 0, minR = float.MaxValue;
        foreach (var s in _spheres) { maxR = MathF.Max(maxR, s.Radius); minR = MathF.Min(minR, s.Radius); }
        // Inertia of a solid sphere, 0.4·m·r², with the largest radius. The floor equals a radius
        // of 0.01, so a body without spheres does not divide by zero.
        float inertia = 0.4f * m * MathF.Max(maxR * maxR, 1e-4f);

        // An impulse changes velocity at once and so is not scaled by dt, unlike gravity and force
        // below. Position is advanced with this new velocity, not the old one.
        var v = rb.Velocity + rb.ImpulseAccum / m;
        v += ((rb.UseGravity ? Gravity : Vector3.Zero) + rb.ForceAccum / m) * dt;
        // Dividing, rather than subtracting a share, means even a huge drag only slows the body
        // and cannot reverse it. Drag 1 at 0.02 s divides by 1.02.
        v /= 1f + MathF.Max(0, rb.Drag) * dt;
        var w = rb.AngularVelocity;
        if (!rb.FreezeRotation) w += rb.TorqueAccum / inertia * dt;
        w /= 1f + MathF.Max(0, rb.AngularDrag) * dt;
        rb.ForceAccum = rb.ImpulseAccum = rb.TorqueAccum = Vector3.Zero;

        if (_spheres.Count > 0)
        {
            // Candidates are gathered once for all sub-steps, so the reach covers the whole travel
            // plus a radius and a margin for near touches.
            GatherCandidates(rb, pos, (v.Length() * dt) + maxR + ContactOffset * 2);
            // The smallest sphere sets the count. At 10 m/s, 0.02 s and radius 0.12 the travel is
            // 0.2 and a quarter radius 0.03, giving 7 sub-steps. When the cap of 64 applies, the
            // steps grow longer instead.
            int n = Math.Clamp((int)MathF.Ceiling(v.Length() * dt / (0.25f * minR)), 1, MaxSubSteps);
            float h = dt / n;
            for (int s = 0; s < n; s++)
            {
                pos += v * h;
                // Two passes settle corners where a sphere touches two shapes at once.
                for (int pass = 0; pass < 2; pass++)
                    foreach (var sp in _spheres)
                        foreach (var other in _candidates)
                            ResolveContact(rb, sp, other, ref pos, ref v, ref w, m, inertia);
            }
        }
        else
        {
            pos += v * dt;
        }

        rb.Velocity = v;
        rb.AngularVelocity = rb.FreezeRotation ? Vector3.Zero : w;
        tr.Position = pos;
        // The length check avoids dividing by zero when finding the axis. Normalizing stops
        // rounding errors from building up over many steps.
        if (!rb.FreezeRotation && w.LengthSquared() > 1e-12f)
        {
            var angle = w.Length() * dt;
            tr.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / w.Length(), angle) * tr.Rotation);
        }
        // Kept for dynamic bodies too, so one that is switched to kinematic starts from a valid
        // previous position.
        rb.LastPosition = pos;
        rb.HasLastPosition = true;
        RefreshPoses(rb);
    }

    /// <summary>
    /// Cheap filter before the exact distance tests: one box around the body and its spheres,
    /// widened by reach. A body's own colliders are left out, or it would push against itself.
    /// </summary>
    private void GatherCandidates(Rigidbody rb, Vector3 pos, float reach)
    {
        _candidates.Clear();
        var e = new Vector3(reach);
        var min = pos - e; var max = pos + e;
        foreach (var sp in _spheres)
        {
            min = Vector3.Min(min, pos + sp.Offset - e);
            max = Vector3.Max(max, pos + sp.Offset + e);
        }
        foreach (var c in _colliders)
        {
            if (c.IsTrigger || c.AttachedRigidbody == rb) continue;
            if (c.AttachedRigidbody is { DetectCollisions: false }) continue;
            if (IsDynamicShape(c)) continue; // dynamic against dynamic is solved pairwise
            if (!c.BoundsOverlap(min, max)) continue;
            if (!LayersCollideWithBody(c)) continue;
            _candidates.Add(c);
        }
    }

    /// <summary>
    /// One matching sphere is enough to keep a candidate; ResolveContact checks the layers again
    /// for the sphere at hand.
    /// </summary>
    private bool LayersCollideWithBody(Collider other)
    {
        foreach (var sp in _spheres) if (LayersCollide(sp.Collider, other)) return true;
        return false;
    }

    /// <summary>
    /// Handles one sphere against one obstacle: records the touch, pushes the body out, then
    /// applies bounce and friction. Only this body changes; the obstacle acts as if infinitely
    /// heavy. The changes go through the ref parameters, so the next contact sees them.
    /// </summary>
    private void ResolveContact(Rigidbody rb, in BodySphere sp, Collider other, ref Vector3 pos, ref Vector3 v, ref Vector3 w, float m, float inertia)
    {
        if (!LayersCollide(sp.Collider, other)) return;
        var center = pos + sp.Offset;
        var sd = other.SignedDistance(center, out var n);
        var pen = sp.Radius - sd;
        // A gap smaller than ContactOffset still counts as touching, so a resting body does not
        // flicker between enter and exit.
        if (pen <= -ContactOffset) return;

        var point = center - n * sd;
        var rc = point - pos;
        var otherVel = other.AttachedRigidbody?.GetPointVelocity(point) ?? Vector3.Zero;
        var rel = v + Vector3.Cross(w, rc) - otherVel;
        // Recorded before the velocity is changed, so the callback receives the impact speed.
        Touch(sp.Collider, other, point, n, rel);
        if (pen <= 0) return;

        pos += n * pen;
        var vn = Vector3.Dot(rel, n);
        // Already separating: the overlap is removed, but an impulse here would pull the body
        // back.
        if (vn >= 0) return;

        var ma = sp.Collider.EffectiveMaterial; var mb = other.EffectiveMaterial;
        var e = -vn < BounceThreshold ? 0f : PhysicsMaterial.Combine(ma.Bounciness, mb.Bounciness, ma.BounceCombine, mb.BounceCombine);
        var mu = PhysicsMaterial.Combine(ma.Friction, mb.Friction, ma.FrictionCombine, mb.FrictionCombine);
        // With vn = -4 and e = 0.5 the impulse is 6·m, so the speed along the normal goes from -4
        // to +2.
        var jn = -(1 + e) * vn * m;
        v += n * (jn / m);

        // Coulomb friction on the slip of the contact point; with spin a sphere starts to roll.
        rel = v + Vector3.Cross(w, rc) - otherVel;
        var vt = rel - n * Vector3.Dot(rel, n);
        var slip = vt.Length();
        if (slip < 1e-6f || mu <= 0) return;
        var dir = vt / slip;
        bool spin = !rb.FreezeRotation;
        // How much slip one unit of impulse removes. For a solid sphere touching at its radius
        // this is 1/m + 2.5/m = 3.5/m.
        var invEff = 1f / m + (spin ? rc.LengthSquared() / inertia : 0f);
        // The smaller of the impulse that stops the slip and the friction limit. With m = 1 and
        // slip 7, stopping takes 2: the speed drops by 2 and spin supplies the other 5.
        var jt = MathF.Min(slip / invEff, mu * jn);
        v -= dir * (jt / m);
        if (spin) w += Vector3.Cross(rc, -dir * jt) / inertia;
    }

    private void SolveDynamicPairs()
    {
        // Starting j at i + 1 visits each pair once and never a body with itself.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var a = _bodies[i];
            if (a.IsKinematic || !a.DetectCollisions) continue;
            for (int j = i + 1; j < _bodies.Count; j++)
            {
                var b = _bodies[j];
                if (b.IsKinematic || !b.DetectCollisions) continue;
                SolvePair(a, b);
            }
        }
    }

    /// <summary>
    /// Pushes two dynamic bodies apart and exchanges momentum along the normal, without friction or
    /// spin. Positions are kept in locals and written back once, while velocities change at once so
    /// later sphere pairs see them.
    /// </summary>
    private void SolvePair(Rigidbody a, Rigidbody b)
    {
        var pa = a.Transform.Position; var pb = b.Transform.Position;
        CollectSpheres(a, pa, _spheres);
        CollectSpheres(b, pb, _otherSpheres);
        bool moved = false;
        foreach (var sa in _spheres)
            foreach (var sb in _otherSpheres)
            {
                if (!LayersCollide(sa.Collider, sb.Collider)) continue;
                var ca = pa + sa.Offset; var cb = pb + sb.Offset;
                var d = ca - cb;
                var dist = d.Length();
                var pen = sa.Radius + sb.Radius - dist;
                if (pen <= -ContactOffset) continue;
                // Two centres at the same point give no direction, so up is used to avoid dividing
                // by zero.
                var n = dist > 1e-9f ? d / dist : Vector3.UnitY;
                var point = cb + n * sb.Radius;
                var rel = a.Velocity - b.Velocity;
                Touch(sa.Collider, sb.Collider, point, n, rel);
                if (pen <= 0) continue;
                float ia = 1f / a.Mass, ib = 1f / b.Mass;
                // The lighter body gives way more. Masses 1 and 3 with an overlap of 0.04 move by
                // 0.03 and 0.01.
                pa += n * (pen * ia / (ia + ib));
                pb -= n * (pen * ib / (ia + ib));
                moved = true;
                var vn = Vector3.Dot(rel, n);
                if (vn >= 0) continue;
                var ma = sa.Collider.EffectiveMaterial; var mb = sb.Collider.EffectiveMaterial;
                var e = -vn < BounceThreshold ? 0f : PhysicsMaterial.Combine(ma.Bounciness, mb.Bounciness, ma.BounceCombine, mb.BounceCombine);
                // Equal and opposite impulses keep the total momentum. Equal masses meeting
                // head-on with e = 1 swap velocities.
                var j = -(1 + e) * vn / (ia + ib);
                a.Velocity += n * (j * ia);
                b.Velocity -= n * (j * ib);
            }
        if (moved)
        {
            a.Transform.Position = pa; b.Transform.Position = pb;
            RefreshPoses(a); RefreshPoses(b);
        }
    }

    private void UpdateTriggers()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var t = _colliders[i];
            if (!t.IsTrigger) continue;
            for (int j = 0; j < _colliders.Count; j++)
            {
                var c = _colliders[j];
                if (c == t) continue;
                if (c.IsTrigger && c.Id < t.Id) continue; // two triggers: visit the pair once
                // Two colliders without bodies are skipped, so scenery standing in a static
                // trigger raises no events.
                if (t.AttachedRigidbody == null && c.AttachedRigidbody == null) continue;
                if (t.AttachedRigidbody == c.AttachedRigidbody) continue;
                if (!LayersCollide(t, c)) continue;
                if (!Geometry.Overlap(t, c)) continue;
                var key = Key(t, c);
                if (_triggers.TryGetValue(key, out var st))
                {
                    // PairState is a struct, so the stamp is set on a copy that must be stored
                    // back.
                    st.LastStep = _step;
                    _triggers[key] = st;
                }
                else
                {
                    _triggers[key] = new PairState { A = t, B = c, LastStep = _step };
                    _events.Add(new PhysicsEvent { Kind = EventKind.TriggerEnter, A = t, B = c });
                }
            }
        }
    }

    /// <summary>
    /// Marks a pair as touching in this step. Sub-steps and passes may report it many times, but
    /// just the first touch of a new pair queues an enter event, with that moment's point, normal
    /// and velocity.
    /// </summary>
    private void Touch(Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        var key = Key(self, other);
        if (_contacts.TryGetValue(key, out var st))
        {
            if (st.LastStep == _step) return;
            st.LastStep = _step;
            _contacts[key] = st;
            return;
        }
        _contacts[key] = new PairState { A = self, B = other, LastStep = _step };
        _events.Add(new PhysicsEvent { Kind = EventKind.CollisionEnter, A = self, B = other, Point = point, Normal = normal, RelativeVelocity = relativeVelocity });
    }

    /// <summary>
    /// Whatever lacks this step's stamp has come apart: it gets an exit event and leaves the table,
    /// so a later touch counts as new.
    /// </summary>
    private void EndPairs(Dictionary<long, PairState> pairs, EventKind kind)
    {
        _stale.Clear();
        foreach (var kv in pairs)
        {
            if (kv.Value.LastStep == _step) continue;
            _stale.Add(kv.Key);
            _events.Add(new PhysicsEvent { Kind = kind, A = kv.Value.A, B = kv.Value.B });
        }
        foreach (var k in _stale) pairs.Remove(k);
        _stale.Clear();
    }

    /// <summary>
    /// Smaller Id in the high half, larger in the low half, so (3, 7) and (7, 3) give the same key.
    /// The uint cast keeps a negative Id's sign bits out of the high half.
    /// </summary>
    private static long Key(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    // ---- callbacks ------------------------------------------------------

    // A callback may disable either collider; later callbacks of that pair are then dropped.
    private bool Live(Collider c) => _colliders.Contains(c);

    private void Dispatch()
    {
        // If a callback calls Simulate, the inner step only queues its events; the outer loop
        // rereads Count and delivers them.
        if (_dispatching) return;
        _dispatching = true;
        try
        {
            // Index loop: a callback may cause more events (it may not, but be safe).
            for (int i = 0; i < _events.Count; i++)
            {
                var ev = _events[i];
                // Checked at delivery, because an earlier callback may have disabled or removed
                // either collider since the event was queued.
                if (!Live(ev.A) || !Live(ev.B)) continue;
                switch (ev.Kind)
                {
                    case EventKind.CollisionEnter:
                    case EventKind.CollisionExit:
                        bool enter = ev.Kind == EventKind.CollisionEnter;
                        SendCollision(ev.A, new Collision(ev.A, ev.B, ev.Point, ev.Normal, ev.RelativeVelocity), enter);
                        if (Live(ev.A) && Live(ev.B))
                            SendCollision(ev.B, new Collision(ev.B, ev.A, ev.Point, -ev.Normal, -ev.RelativeVelocity), enter);
                        break;
                    default:
                        bool tEnter = ev.Kind == EventKind.TriggerEnter;
                        SendTrigger(ev.A, ev.B, tEnter);
                        if (Live(ev.A) && Live(ev.B)) SendTrigger(ev.B, ev.A, tEnter);
                        break;
                }
            }
        }
        finally
        {
            // Runs even if something throws; otherwise old events would be sent again, or the flag
            // would block dispatch for good.
            _events.Clear();
            _dispatching = false;
        }
    }

    /// <summary>
    /// Tells the collider's own object first, then the body's object if it is a different one, so
    /// handlers on a parent body also hear of it and none is called twice.
    /// </summary>
    private static void SendCollision(Collider self, Collision c, bool enter)
    {
        SendCollisionTo(self.GameObject, c, enter);
        var body = self.AttachedRigidbody?.GameObject;
        if (body != null && body != self.GameObject) SendCollisionTo(body, c, enter);
    }

    private static void SendCollisionTo(GameObject go, Collision c, bool enter)
    {
        var comps = go.Components;
        // An index loop, since a handler may add or remove components while the list is walked.
        // Exceptions are caught per handler so that the rest still get their call.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ICollisionHandler h || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                if (enter) h.OnCollisionEnter(c); else h.OnCollisionExit(c);
            }
            catch (Exception e) { Log.Error($"{comps[i].GetType().Name}.OnCollision{(enter ? "Enter" : "Exit")} threw on {go.Name}: {e}"); }
        }
    }

    private static void SendTrigger(Collider self, Collider other, bool enter)
    {
        SendTriggerTo(self.GameObject, other, enter);
        var body = self.AttachedRigidbody?.GameObject;
        if (body != null && body != self.GameObject) SendTriggerTo(body, other, enter);
    }

    private static void SendTriggerTo(GameObject go, Collider other, bool enter)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ITriggerHandler h || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                if (enter) h.OnTriggerEnter(other); else h.OnTriggerExit(other);
            }
            catch (Exception e) { Log.Error($"{comps[i].GetType().Name}.OnTrigger{(enter ? "Enter" : "Exit")} threw on {go.Name}: {e}"); }
        }
    }

    // ---- queries --------------------------------------------------------

    private bool Accept(Collider c, int layerMask, QueryTriggerInteraction q)
    {
        // Bit n of the mask admits layer n, so -1 admits all layers and 0 none.
        if ((layerMask & (1 << (c.GameObject.Layer & 31))) == 0) return false;
        if (c.IsTrigger)
        {
            bool hit = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
            if (!hit) return false;
        }
        return true;
    }

    /// <summary>
    /// Finds the nearest hit. The direction need not be unit length, and Distance is in world units
    /// either way; a zero direction or a range of zero or less finds nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        var len = direction.Length();
        if (len < 1e-12f || maxDistance <= 0) return false;
        var dir = direction / len;
        float best = maxDistance;
        bool found = false;
        foreach (var c in _colliders)
        {
            if (!Accept(c, layerMask, q)) continue;
            // The transform may have moved since the last step, so the pose is refreshed before
            // testing.
            c.UpdatePose();
            // Each hit shortens the ray for the colliders that follow, so the last one stored is
            // the nearest.
            if (!c.RaycastShape(origin, dir, best, out var t, out var n) || t > best) continue;
            best = t;
            found = true;
            hit = new RaycastHit { Point = origin + dir * t, Normal = n, Distance = t, Collider = c };
        }
        return found;
    }

    /// <summary>
    /// Writes to the array, the list or both, and returns how many were stored. A shape that just
    /// touches the sphere is not counted.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[]? results, List<Collider>? list, int layerMask, QueryTriggerInteraction q)
    {
        int count = 0;
        var e = new Vector3(radius);
        foreach (var c in _colliders)
        {
            if (!Accept(c, layerMask, q)) continue;
            c.UpdatePose();
            if (!c.BoundsOverlap(center - e, center + e)) continue;
            if (c.SignedDistance(center, out _) >= radius) continue;
            if (results != null)
            {
                // A full array ends the search, so a result equal to its length may mean there
                // were more.
                if (count >= results.Length) break;
                results[count] = c;
            }
            list?.Add(c);
            count++;
        }
        return count;
    }

    /// <summary>
    /// Forgets all pairs and waiting events without sending exit callbacks.
    /// </summary>
    public override void OnShutdown()
    {
        _contacts.Clear();
        _triggers.Clear();
        _events.Clear();
    }
}
