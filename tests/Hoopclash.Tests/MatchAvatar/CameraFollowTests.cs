/*
 * Checks how the follow camera travels, turns and zooms after Run, and that Reset stops it. Each
 * test sets the camera's facing before Run, since a camera turned away from the hoop has to be
 * swung round first. The constructor places the camera and steps once, so the tests begin with a
 * scene that has already run a frame.
 */
using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash.Tests.MatchAvatar;

public sealed class CameraFollowTests : MatchSceneHost
{
    private readonly CameraFollow follow;
    private readonly Camera camera;

    public CameraFollowTests()
    {
        AddGameManager();
        var go = new GameObject("Cam");
        camera = go.AddComponent<Camera>();
        follow = go.AddComponent<CameraFollow>();
        go.Transform.Position = new Vector3(0, 3, -3);
        Step();
    }

    [Fact]
    public void ALaunchFliesToTheAnchorsDistanceOnTheCamerasSideAndZoomsIn()
    {
        camera.Transform.LookAt(Scene.hoop.Position);
        var hoop = Scene.hoop.Position;
        var anchor = Scene.cameraAnchor.Position;
        follow.Run(new Vector3(0, 6, 6));
        Assert.Equal(follow.defaultFOV, camera.FieldOfView);
        RunSeconds(3f);
        var at = camera.Transform.Position;
        Assert.Equal(anchor.Y, at.Y, 2);
        // Both distances are taken at the anchor's height, so they compare horizontal radius
        // around the hoop; the next check settles which side of that circle.
        Assert.Equal(Vector3.Distance(anchor, new Vector3(hoop.X, anchor.Y, hoop.Z)), Vector3.Distance(at, new Vector3(hoop.X, anchor.Y, hoop.Z)), 2);
        Assert.True(at.Z < hoop.Z, "the camera stays on its own side of the hoop");
        Assert.Equal(follow.targetFOV, camera.FieldOfView, 2);
    }

    [Fact]
    public void ACameraFacingAwayFromTheHoopTurnsAroundBeforeItMoves()
    {
        camera.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitZ, Vector3.UnitY);
        follow.Run(new Vector3(0, 6, 6));
        // No step comes after Run, so the turn must happen within the call. A dot product of 0.8
        // allows about 37 degrees.
        Assert.True(Vector3.Dot(camera.Transform.Forward, Vector3.Normalize(Scene.hoop.Position)) > 0.8f);
    }

    [Fact]
    public void ResetCancelsTheRunningMoveAndZoomOfTheLatestLaunch()
    {
        camera.Transform.LookAt(Scene.hoop.Position);
        follow.Run(new Vector3(0, 2, 2));
        RunSeconds(0.2f);
        // Starts a second launch over the unfinished first one; after Reset neither may leave a
        // tween behind.
        follow.Run(new Vector3(0, 2, 2));
        RunSeconds(0.5f);
        follow.Reset();
        var stoppedAt = camera.Transform.Position;
        Assert.Equal(follow.defaultFOV, camera.FieldOfView);
        RunSeconds(2f);
        Assert.Equal(stoppedAt, camera.Transform.Position);
        Assert.Equal(follow.defaultFOV, camera.FieldOfView);
        Assert.Equal(0, Tween.Count);
    }
}
