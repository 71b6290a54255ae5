using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>
/// What a camera sees in one picture: its position, world-to-clip matrix and how many pixels one
/// world unit spans one unit in front of it. The batcher leaves out moving meshes outside it and
/// draws meshes with coarser levels (<see cref="Mesh.Levels"/>) the smaller they come out.
/// </summary>
public readonly struct RenderView
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    public RenderView(Vector3 position, Matrix4x4 viewProjection, float focalPixels)
    {
        Position = position;
        ViewProjection = viewProjection;
        FocalPixels = focalPixels;
        var m = viewProjection;
        // Row vectors: clip = (p, 1) * M, so each clip coordinate is a column of M.
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = w + x; _right = w - x; _bottom = w + y; _top = w - y; _near = w + z; _far = w - z;
    }

    public Vector3 Position { get; }
    public Matrix4x4 ViewProjection { get; }
    /// <summary>Pixels across of something one unit wide and one unit in front of the camera.</summary>
    public float FocalPixels { get; }

    /// <summary>The view of a camera drawn into a picture <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public static RenderView Of(Camera camera, int width, int height)
    {
        float aspect = height <= 0 ? 1 : width / (float)height;
        var proj = Camera.Perspective(camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);
        return new RenderView(camera.Transform.Position, camera.ViewMatrix * proj, proj.M22 * height * 0.5f);
    }

    /// <summary>False only when the box lies wholly outside one side of the view (so none of it can show).</summary>
    public bool Sees(in Bounds box)
    {
        return InFront(_left, box) && InFront(_right, box) && InFront(_bottom, box) && InFront(_top, box)
            && InFront(_near, box) && InFront(_far, box);
    }

    private static bool InFront(Vector4 plane, in Bounds b)
    {
        // The box's corner furthest along the plane's normal.
        float px = plane.X >= 0 ? b.Max.X : b.Min.X, py = plane.Y >= 0 ? b.Max.Y : b.Min.Y, pz = plane.Z >= 0 ? b.Max.Z : b.Min.Z;
        return plane.X * px + plane.Y * py + plane.Z * pz + plane.W >= 0;
    }

    /// <summary>
    /// Pixels across of a box's middle extent (the width of a limb, the round of a ball or a disc):
    /// the size its curved outline is drawn at, from its nearest depth.
    /// </summary>
    public float PixelSize(in Bounds box)
    {
        var s = box.Size;
        float a = s.X, b = s.Y, c = s.Z;
        float mid = MathF.Max(MathF.Min(a, b), MathF.Min(MathF.Max(a, b), c));
        var centre = box.Center;
        var clip = Vector4.Transform(new Vector4(centre, 1f), ViewProjection);
        // Depth of the box's nearest side, never less than a hair in front of the camera.
        float depth = MathF.Max(clip.W - box.Extents.Length(), 1e-3f);
        return mid * FocalPixels / depth;
    }
}
