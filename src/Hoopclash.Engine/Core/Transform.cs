/*
 * Forms the object tree and converts between local and world space. Only local position, rotation
 * and scale are stored as truth; world values are derived by walking up the parents. The world
 * matrix is cached, and each local change or new parent calls MarkDirty on the whole subtree, so
 * LocalToWorld rebuilds it on the next read. World setters convert into the parent's space and go
 * through the local setters. SetParent keeps _parent and the parent's _children in step.
 */
using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>Position, rotation and scale of a <see cref="GameObject"/> relative to its parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _dirty = true;

    internal Transform(GameObject owner) { GameObject = owner; }

    public GameObject GameObject { get; }
    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalised on entry so rounding from repeated multiplication does not build up in the stored
    /// rotation.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    /// <summary>Local rotation as Euler angles in degrees (X pitch, Y yaw, Z roll; applied Z, X, Y).</summary>
    public Vector3 LocalEulerAngles
    {
        // Angles read back in 0..360, so a pitch set to -30 returns as about 330.
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    /// <summary>
    /// With row vectors the leftmost factor applies first: scale, then rotation, then translation.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty)
            {
                // Reading the parent's matrix refreshes any dirty ancestors on the way up.
                _world = _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;
                _dirty = false;
            }
            return _world;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        // Under an unrotated parent at X 10 with scale 2, setting world X 14 stores local X 2.
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        // Undoes the parent's rotation first, so that the getter's parent-times-local product
        // gives back value.
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>
    /// Multiplies axis by axis and ignores rotation, so it is only approximate when a turned child
    /// sits under an unevenly scaled parent.
    /// </summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    /// <summary>
    /// Applies rotation only, so unlike TransformPoint it keeps the vector's length and ignores
    /// position and scale.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta, bool world = true) =>
        Position += world ? delta : TransformDirection(delta);

    /// <summary>Turns the forward axis (+Z) toward a world point, keeping +Y up where possible.</summary>
    public void LookAt(Vector3 target, Vector3? up = null) => Rotation = MathUtil.LookRotation(target - Position, up ?? Vector3.UnitY);

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // Walks from the new parent up to its root, which also catches parenting to itself. It
        // throws before anything has changed.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented to its own child.");
        // Read before relinking, because afterwards these getters would measure against the new
        // parent.
        var pos = Position; var rot = Rotation; var scale = LossyScale;
        _parent?._children.Remove(this);
        var oldScene = GameObject.Scene;
        _parent = parent;
        parent?._children.Add(this);
        // When false, the local values stay and are reinterpreted in the new parent's space, so
        // the object may move in the world.
        if (worldPositionStays)
        {
            _localPosition = parent == null ? pos : parent.InverseTransformPoint(pos);
            _localRotation = parent == null ? rot : Quaternion.Inverse(parent.Rotation) * rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            // A world scale of 4 under a parent scale of 2 becomes a local scale of 2.
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        // Needed even when the local values stay, since the cached matrix includes the old
        // parent's.
        MarkDirty();
        GameObject.OnParentChanged(oldScene);
    }

    /// <summary>
    /// Looks at direct children only and returns the first match in sibling order, or null.
    /// </summary>
    public Transform? Find(string name)
    {
        foreach (var c in _children) if (c.GameObject.Name == name) return c;
        return null;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.GameObject.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>
    /// A transform without a parent reports -1.
    /// </summary>
    public int SiblingIndex => _parent?._children.IndexOf(this) ?? -1;

    public void SetAsLastSibling()
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(0, this);
    }

    /// <summary>
    /// Only unlinks: unlike SetParent(null), it does not preserve the world pose or call
    /// OnParentChanged.
    /// </summary>
    internal void DetachFromParent()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    /// <summary>
    /// A parent scale near zero cannot be divided out, so the world scale is kept unchanged.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    private void MarkDirty()
    {
        // Descends even when already dirty; each descendant's cached matrix depends on this one.
        if (_dirty) { foreach (var c in _children) c.MarkDirty(); return; }
        _dirty = true;
        foreach (var c in _children) c.MarkDirty();
    }
}
