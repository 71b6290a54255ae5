using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>
/// Verlet-style points that follow bone transforms: each root bone starts a chain down its first
/// child. Roots stay pinned to their bones; the other points swing under gravity, are pulled
/// back toward the rest shape by <see cref="Stiffness"/>, keep their bone lengths, and are pushed
/// out of <see cref="Colliders"/>. Runs in fixed sub-steps of at most 1/120 s, so it behaves the
/// same from 30 to 240 frames per second. Results are written back as bone rotations.
/// </summary>
public sealed class SpringBoneChain : Component
{
    private const float MaxSubStep = 1f / 120f;
    private const int MaxSubStepsPerFrame = 16;

    private readonly List<Transform> _roots = new();
    private readonly List<SpringBoneCollider> _colliders = new();
    private readonly List<(int A, int B)> _links = new();
    private readonly List<float> _linkLengths = new();
    private Transform[] _bones = Array.Empty<Transform>();
    private int[] _parent = Array.Empty<int>(), _child = Array.Empty<int>(), _chainStart = Array.Empty<int>();
    private Quaternion[] _initLocalRot = Array.Empty<Quaternion>(), _restRot = Array.Empty<Quaternion>();
    private Vector3[] _x = Array.Empty<Vector3>(), _v = Array.Empty<Vector3>(), _prevX = Array.Empty<Vector3>(), _rest = Array.Empty<Vector3>();
    private float[] _length = Array.Empty<float>();
    private bool _built;

    /// <summary>Each root bone starts one chain (its first child, that child's first child, ...).</summary>
    public IReadOnlyList<Transform> RootBones => _roots;
    /// <summary>Pull toward the rest shape, per second squared (0 = hangs freely).</summary>
    public float Stiffness { get; set; } = 20f;
    /// <summary>Velocity damping per second.</summary>
    public float Damping { get; set; } = 3f;
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    /// <summary>Thickness of the points for collisions.</summary>
    public float PointRadius { get; set; } = 0.01f;
    public int Iterations { get; set; } = 4;
    /// <summary>Links points of the same depth in neighbouring chains (a net or cloth).</summary>
    public bool LinkNeighbours { get; set; }
    /// <summary>With <see cref="LinkNeighbours"/>: the last chain links back to the first (a ring).</summary>
    public bool ClosedLoop { get; set; }
    public IReadOnlyList<SpringBoneCollider> Colliders => _colliders;

    public int PointCount { get { Build(); return _x.Length; } }
    public int ChainCount => _roots.Count;
    /// <summary>Segments between neighbouring chains, as point indices (for drawing).</summary>
    public IReadOnlyList<(int A, int B)> Links { get { Build(); return _links; } }

    public void AddRootBone(Transform root)
    {
        if (!_roots.Contains(root)) { _roots.Add(root); _built = false; }
    }

    public void AddCollider(SpringBoneCollider c) { if (!_colliders.Contains(c)) _colliders.Add(c); }
    public bool RemoveCollider(SpringBoneCollider c) => _colliders.Remove(c);
    public bool HasCollider(SpringBoneCollider c) => _colliders.Contains(c);

    public Vector3 GetPosition(int point) { Build(); return _x[point]; }
    public Vector3 GetVelocity(int point) { Build(); return _v[point]; }
    /// <summary>The point this one hangs from, or -1 for a root.</summary>
    public int GetParent(int point) { Build(); return _parent[point]; }
    public Transform GetBone(int point) { Build(); return _bones[point]; }

    /// <summary>Point index of depth <paramref name="depth"/> in chain <paramref name="chain"/>, or -1.</summary>
    public int GetChainPoint(int chain, int depth)
    {
        Build();
        int end = chain + 1 < _chainStart.Length ? _chainStart[chain + 1] : _x.Length;
        var i = _chainStart[chain] + depth;
        return i < end ? i : -1;
    }

    /// <summary>Puts every point back at rest, with no motion.</summary>
    public void ResetPoints()
    {
        _built = false;
        Build();
    }

    protected override void OnDestroy() => RestoreRest();

    private void Build()
    {
        if (_built) return;
        RestoreRest();
        _built = true;
        var bones = new List<Transform>(); var parents = new List<int>(); var starts = new List<int>();
        foreach (var root in _roots)
        {
            starts.Add(bones.Count);
            int parent = -1;
            for (var t = root; t != null; t = t.ChildCount > 0 ? t.GetChild(0) : null)
            {
                parents.Add(parent);
                parent = bones.Count;
                bones.Add(t);
            }
        }
        int n = bones.Count;
        _bones = bones.ToArray(); _parent = parents.ToArray(); _chainStart = starts.ToArray();
        _child = new int[n]; Array.Fill(_child, -1);
        for (int i = 0; i < n; i++) if (_parent[i] >= 0) _child[_parent[i]] = i;
        _initLocalRot = new Quaternion[n]; _restRot = new Quaternion[n];
        _x = new Vector3[n]; _v = new Vector3[n]; _prevX = new Vector3[n]; _rest = new Vector3[n]; _length = new float[n];
        for (int i = 0; i < n; i++)
        {
            _initLocalRot[i] = _bones[i].LocalRotation;
            _x[i] = _rest[i] = _bones[i].Position;
        }
        for (int i = 0; i < n; i++) _length[i] = _parent[i] >= 0 ? (_x[i] - _x[_parent[i]]).Length() : 0;

        _links.Clear(); _linkLengths.Clear();
        if (LinkNeighbours && _roots.Count > 1)
        {
            int chains = _roots.Count;
            int last = ClosedLoop && chains > 2 ? chains : chains - 1;
            for (int c = 0; c < last; c++)
            {
                int d = (c + 1) % chains;
                for (int depth = 0; ; depth++)
                {
                    int a = GetChainPointUnchecked(c, depth), b = GetChainPointUnchecked(d, depth);
                    if (a < 0 || b < 0) break;
                    if (_parent[a] < 0 && _parent[b] < 0) continue; // both pinned: nothing to hold
                    _links.Add((a, b));
                    _linkLengths.Add((_x[a] - _x[b]).Length());
                }
            }
        }
    }

    private int GetChainPointUnchecked(int chain, int depth)
    {
        int end = chain + 1 < _chainStart.Length ? _chainStart[chain + 1] : _x.Length;
        var i = _chainStart[chain] + depth;
        return i < end ? i : -1;
    }

    private void RestoreRest()
    {
        if (!_built) return;
        for (int i = 0; i < _bones.Length; i++)
            if (!_bones[i].GameObject.IsDestroyed) _bones[i].LocalRotation = _initLocalRot[i];
    }

    /// <summary>Advances the simulation by <paramref name="deltaTime"/> and writes the bones.</summary>
    public void Simulate(float deltaTime)
    {
        Build();
        int n = _x.Length;
        if (n == 0 || deltaTime <= 0) return;

        // Rest pose of this frame: the bones as authored, carried by whatever moves the roots.
        RestoreRest();
        for (int i = 0; i < n; i++) { _rest[i] = _bones[i].Position; _restRot[i] = _bones[i].Rotation; }

        int steps = Math.Clamp((int)MathF.Ceiling(deltaTime / MaxSubStep - 1e-4f), 1, MaxSubStepsPerFrame);
        float h = MathF.Min(deltaTime, MaxSubStep * MaxSubStepsPerFrame) / steps;
        for (int s = 0; s < steps; s++) SubStep(h);
        WriteBones();
    }

    private void SubStep(float h)
    {
        int n = _x.Length;
        float damp = 1f / (1f + MathF.Max(0, Damping) * h);
        for (int i = 0; i < n; i++)
        {
            _prevX[i] = _x[i];
            int p = _parent[i];
            if (p < 0) { _x[i] = _rest[i]; _v[i] = Vector3.Zero; continue; }
            var target = _x[p] + (_rest[i] - _rest[p]);
            var a = Gravity + (target - _x[i]) * Stiffness;
            _v[i] = (_v[i] + a * h) * damp;
            _x[i] += _v[i] * h;
        }
        for (int it = 0; it < Math.Max(1, Iterations); it++)
        {
            for (int l = 0; l < _links.Count; l++)
            {
                var (a, b) = _links[l];
                var d = _x[b] - _x[a];
                var len = d.Length();
                if (len < 1e-9f) continue;
                var corr = d * ((len - _linkLengths[l]) / len);
                bool pa = _parent[a] < 0, pb = _parent[b] < 0;
                if (pa) _x[b] -= corr;
                else if (pb) _x[a] += corr;
                else { _x[a] += corr * 0.5f; _x[b] -= corr * 0.5f; }
            }
            // Both ends of a bone share the correction (only a pinned root stays put), so a chain
            // swings as one body instead of each point dragging the next.
            for (int i = 0; i < n; i++)
            {
                int p = _parent[i];
                if (p < 0) continue;
                var d = _x[i] - _x[p];
                var len = d.Length();
                if (len < 1e-9f) { _x[i] = _x[p] + (_rest[i] - _rest[p]); continue; }
                var corr = d * ((len - _length[i]) / len);
                if (_parent[p] < 0) _x[i] -= corr;
                else { _x[i] -= corr * 0.5f; _x[p] += corr * 0.5f; }
            }
            Collide();
        }
        // Finish with exact bone lengths, each point at its length from its parent.
        for (int i = 0; i < n; i++)
        {
            int p = _parent[i];
            if (p < 0) continue;
            var d = _x[i] - _x[p];
            var len = d.Length();
            _x[i] = len > 1e-9f ? _x[p] + d * (_length[i] / len) : _x[p] + (_rest[i] - _rest[p]);
        }
        for (int i = 0; i < n; i++) if (_parent[i] >= 0) _v[i] = (_x[i] - _prevX[i]) / h;
    }

    private void Collide()
    {
        for (int c = 0; c < _colliders.Count; c++)
        {
            var col = _colliders[c];
            if (col == null || col.IsDestroyed || !col.IsActiveAndEnabled) continue;
            var center = col.WorldCenter;
            var r = col.WorldRadius + PointRadius;
            for (int i = 0; i < _x.Length; i++)
            {
                if (_parent[i] < 0) continue;
                var d = _x[i] - center;
                var len2 = d.LengthSquared();
                if (len2 >= r * r) continue;
                var len = MathF.Sqrt(len2);
                _x[i] = center + (len > 1e-9f ? d / len : Vector3.UnitY) * r;
            }
        }
    }

    private void WriteBones()
    {
        for (int i = 0; i < _x.Length; i++)
        {
            int c = _child[i];
            if (c < 0) continue;
            var restDir = _rest[c] - _rest[i];
            var simDir = _x[c] - _x[i];
            if (restDir.LengthSquared() < 1e-12f || simDir.LengthSquared() < 1e-12f) continue;
            _bones[i].Rotation = Quaternion.Normalize(FromTo(Vector3.Normalize(restDir), Vector3.Normalize(simDir)) * _restRot[i]);
        }
    }

    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var dot = Vector3.Dot(a, b);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var cross = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(cross, 1 + dot));
    }
}
