/*
 * Checks the camera's mapping between world and screen, its projection matrix, which camera counts
 * as Camera.Main, and where the screen size comes from. Most tests build cameras through
 * MakeCamera, which fixes the screen at 540 by 960 so that pixel positions can be worked out by
 * hand. Screen points carry the depth in front of the camera as Z, and y grows downward from the
 * top edge. The collection defined at the end keeps these tests from running beside others.
 */
using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash.Engine.Tests.Rendering;

[Collection("RenderingHost")]
public sealed class CameraTests
{
    private static Camera MakeCamera(GameHost host, Vector3 pos, Vector3 lookAt, float fov = 60f)
    {
        var go = new GameObject("Cam");
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.ScreenSizeOverride = new Vector2(540, 960);
        // The position must be set before LookAt, because the direction to the target is taken
        // from where the camera stands.
        go.Transform.Position = pos;
        go.Transform.LookAt(lookAt);
        return cam;
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1.5f, 2f, 4f)]
    [InlineData(-2f, -1f, 9f)]
    [InlineData(0.3f, 3.05f, 0f)]
    public void WorldToScreenAndBackRoundTrips(float x, float y, float z)
    {
        using var host = new GameHost();
        var cam = MakeCamera(host, new Vector3(0.5f, 3f, -8f), new Vector3(0, 2f, 0));
        var world = new Vector3(x, y, z);
        var screen = cam.WorldToScreenPoint(world);
        Assert.True(screen.Z > 0);
        // The depth in screen.Z is what makes the way back unique; the pixel alone only fixes a
        // ray.
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");

        // The ray through that pixel passes through the point.
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var toPoint = world - ray.Origin;
        // With a unit direction, the dot product is the distance along the ray to the spot closest
        // to the point, so the check below measures how far the ray misses it.
        var along = Vector3.Dot(toPoint, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f);
    }

    [Fact]
    public void ScreenAxesFollowTheCamera()
    {
        using var host = new GameHost();
        var cam = MakeCamera(host, Vector3.Zero, new Vector3(0, 0, 10));
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        // The point lies on the view axis, so it lands mid-screen: 540 / 2 = 270 and 960 / 2 =
        // 480.
        Assert.Equal(270f, centre.X, 2);
        Assert.Equal(480f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);
        // Right of the camera is right on screen; up is toward the top (smaller y).
        var right = cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Right + new Vector3(0, 0, 10));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 10));
        Assert.True(right.X > 270f);
        Assert.True(up.Y < 480f);
        // A point behind the camera reports a negative depth.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0);
    }

    [Fact]
    public void VerticalFieldOfViewSpansTheWindowHeight()
    {
        using var host = new GameHost();
        var cam = MakeCamera(host, Vector3.Zero, Vector3.UnitZ, fov: 90f);
        // At 90 degrees, a point as high as it is far sits on the top edge.
        var top = cam.WorldToScreenPoint(new Vector3(0, 5, 5));
        Assert.Equal(0f, top.Y, 2);
        var ray = cam.ScreenPointToRay(new Vector2(270, 0));
        // The top centre pixel has no sideways part, so the arcsine of the unit direction's Y is
        // the elevation: half of 90 degrees.
        Assert.Equal(45f, MathF.Asin(ray.Direction.Y) * MathUtil.Rad2Deg, 2);
    }

    [Fact]
    public void ProjectionMapsNearAndFarToTheGlDepthRange()
    {
        var p = Camera.Perspective(60, 0.5625f, 0.1f, 100f);
        // Vector4.Transform multiplies a row vector by the matrix, and depth is only meaningful
        // after dividing by W. Forward is +Z here, so the near plane at 0.1 maps to -1 and the far
        // plane at 100 to 1.
        var near = Vector4.Transform(new Vector4(0, 0, 0.1f, 1), p);
        var far = Vector4.Transform(new Vector4(0, 0, 100f, 1), p);
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
    }

    [Fact]
    public void MainPrefersTheTaggedCameraAndForgetsDisabledOnes()
    {
        using var host = new GameHost();
        Assert.Null(Camera.Main);
        var a = MakeCamera(host, Vector3.Zero, Vector3.UnitZ);
        var b = MakeCamera(host, Vector3.One, Vector3.UnitZ);
        // With no tagged camera, the one made first is chosen.
        Assert.Same(a, Camera.Main);
        b.GameObject.Tag = Camera.MainCameraTag;
        Assert.Same(b, Camera.Main);
        b.GameObject.SetActive(false);
        Assert.Same(a, Camera.Main);
        GameObject.Destroy(a.GameObject);
        // Destroy takes effect when the host steps, so the step must come before the check.
        host.Step();
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void ScreenSizeComesFromTheWindow()
    {
        using var host = new GameHost();
        var input = new ScriptedInput { WindowWidth = 1080, WindowHeight = 1920 };
        host.RequireSystem<InputSystem>().Source = input;
        // The step lets the host take in the new window size before the camera reads it.
        host.Step();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        Assert.Equal(new Vector2(1080, 1920), cam.ScreenSize);
        Assert.Equal(new Vector3(540, 960, 1), cam.WorldToScreenPoint(new Vector3(0, 0, 1)), new Vector3Comparer(0.01f));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Equality within a tolerance gives no consistent way to group values, so a constant hash
        /// keeps equal vectors from ever having different hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

/// <summary>
/// xunit runs the classes of one collection in turn, and DisableParallelization also keeps them
/// from overlapping with other collections. The class is only a marker for the attribute.
/// </summary>
[CollectionDefinition("RenderingHost", DisableParallelization = true)]
public sealed class RenderingHostCollection { }
