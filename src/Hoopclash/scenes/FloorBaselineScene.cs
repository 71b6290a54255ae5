using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The render benchmark's yardstick: the court floor alone, seen exactly as the main camera sees
/// it now. Everything loaded is switched off first, so nothing but the floor is updated or drawn;
/// leaving puts back what was on.
/// </summary>
public static class FloorBaselineScene
{
    public const string RootName = "FloorBaseline";

    /// <summary>Enters the floor-only scene and returns the way back; null when there is no camera or court to copy (nothing is changed then).</summary>
    public static Action? Enter(GameHost host)
    {
        var cam = Camera.Main;
        MeshRenderer? court = null;
        foreach (var r in RenderWorld.Of(host).MeshRenderers)
            if (r.GameObject.Name == "Court" && r.Visible) { court = r; break; }
        if (cam == null || court == null) return null;
        var light = RenderWorld.Of(host).MainLight;
        var (camPos, camRot) = (cam.Transform.Position, cam.Transform.Rotation);
        var (floorPos, floorRot, floorScale) = (court.Transform.Position, court.Transform.Rotation, court.Transform.LossyScale);

        var switchedOff = new List<GameObject>();
        foreach (var scene in host.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects.ToArray())
                if (root.ActiveSelf)
                {
                    root.SetActive(false);
                    switchedOff.Add(root);
                }

        var baseline = new GameObject(RootName);
        var camGo = new GameObject("Camera", baseline.Transform) { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = camPos;
        camGo.Transform.Rotation = camRot;
        var copy = camGo.AddComponent<Camera>();
        copy.FieldOfView = cam.FieldOfView; copy.NearClip = cam.NearClip; copy.FarClip = cam.FarClip; copy.ClearColor = cam.ClearColor;
        if (light != null)
        {
            var lightGo = new GameObject("Light", baseline.Transform);
            lightGo.Transform.Rotation = light.Transform.Rotation;
            var l = lightGo.AddComponent<Light>();
            l.Color = light.Color; l.Intensity = light.Intensity;
        }
        var floor = new GameObject("Floor", baseline.Transform);
        floor.Transform.Position = floorPos;
        floor.Transform.Rotation = floorRot;
        floor.Transform.LocalScale = floorScale;
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = court.Mesh;
        fr.Materials = court.Materials;
        return () =>
        {
            GameObject.DestroyImmediate(baseline);
            foreach (var root in switchedOff)
                if (!root.IsDestroyed) root.SetActive(true);
        };
    }
}
