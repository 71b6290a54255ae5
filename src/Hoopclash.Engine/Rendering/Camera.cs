using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>
/// Perspective view from its transform, looking along forward (+Z) with +X to the right of the
/// picture. Screen points are window pixels with the origin at the top-left (as the pointer is).
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 200f;
    public Color ClearColor { get; set; } = new(0.1f, 0.12f, 0.16f);
    /// <summary>Cameras draw in ascending depth; the last one is on top.</summary>
    public float Depth { get; set; }
    /// <summary>Fixes the picture size (tests); otherwise the window's size from input is used.</summary>
    public Vector2? ScreenSizeOverride { get; set; }

    /// <summary>The camera tagged "MainCamera" of the current host, else its first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            var host = GameHost.Current;
            if (host == null) return null;
            Camera? first = null;
            // By index: the list is read through its interface, whose enumerator would be boxed at each call.
            var cameras = RenderWorld.Of(host).Cameras;
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c.GameObject.CompareTag(MainCameraTag)) return c;
                first ??= c;
            }
            return first;
        }
    }

    public Vector2 ScreenSize
    {
        get
        {
            if (ScreenSizeOverride is { } s) return s;
            var input = GameObject == null ? null : Host.GetSystem<InputSystem>();
            return input == null || input.WindowWidth <= 0 || input.WindowHeight <= 0
                ? new Vector2(540, 960) : new Vector2(input.WindowWidth, input.WindowHeight);
        }
    }

    public float Aspect { get { var s = ScreenSize; return s.Y <= 0 ? 1 : s.X / s.Y; } }

    /// <summary>World to camera space (x right, y up, z forward), row-vector convention.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(pose, out var view);
            return view;
        }
    }

    /// <summary>Camera space to clip space with depth -1 at the near plane and +1 at the far one (the GL range).</summary>
    public Matrix4x4 ProjectionMatrix => Perspective(FieldOfView, Aspect, NearClip, FarClip);

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathUtil.Deg2Rad / 2f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>Pixel position of a world point; z is its distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjectionMatrix);
        var size = ScreenSize;
        float w = MathF.Abs(clip.W) < 1e-9f ? 1e-9f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f * size.X, (1f - clip.Y / w) * 0.5f * size.Y, clip.W);
    }

    /// <summary>World point at a pixel position, <paramref name="screen"/>.Z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var dir = ViewDirection(new Vector2(screen.X, screen.Y));
        return Transform.Position + Vector3.Transform(dir * screen.Z, Transform.Rotation);
    }

    /// <summary>Ray from the near plane through a pixel, for picking what the pointer is over.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var dir = ViewDirection(screen);
        var worldDir = Vector3.Transform(dir, Transform.Rotation);
        return new Ray(Transform.Position + worldDir * NearClip, worldDir);
    }

    /// <summary>Camera-space direction with z = 1 through a pixel.</summary>
    private Vector3 ViewDirection(Vector2 screen)
    {
        var size = ScreenSize;
        float nx = screen.X / size.X * 2f - 1f, ny = 1f - screen.Y / size.Y * 2f;
        float t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        return new Vector3(nx * t * Aspect, ny * t, 1f);
    }
}
