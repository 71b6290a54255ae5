using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The full-screen flash: a see-through warm quad just in front of the camera whose opacity is the
/// "_EffectAmount" value (0 hides it).
/// </summary>
public sealed class FlickerMaterial
{
    public float maxAlpha = 0.45f;
    public readonly Material material = new(new Color(1f, 0.85f, 0.45f, 0f)) { Unlit = true, DoubleSided = true, Name = "flash" };
    private MeshRenderer? quad;

    public float Amount { get; private set; }

    public void SetFloat(int id, float value)
    {
        Amount = MathUtil.Clamp01(value);
        material.Alpha = Amount * maxAlpha;
        if (quad != null && !quad.IsDestroyed) quad.Visible = Amount > 0.001f;
    }

    /// <summary>Puts the quad in front of <paramref name="camera"/> (moves it when the camera changed).</summary>
    public void Attach(Camera? camera)
    {
        if (camera == null) return;
        if (quad == null || quad.IsDestroyed)
        {
            quad = MeshRenderer.Create("Flash", PrimitiveType.Plane, material, camera.Transform);
            quad.Visible = false;
        }
        else if (quad.Transform.Parent != camera.Transform) quad.Transform.SetParent(camera.Transform, false);
        quad.Transform.LocalPosition = new Vector3(0, 0, camera.NearClip + 0.05f);
        quad.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(-90, 0, 0));
        quad.Transform.LocalScale = new Vector3(4, 1, 4);
    }

    public void Detach()
    {
        if (quad != null && !quad.IsDestroyed) GameObject.Destroy(quad.GameObject);
        quad = null;
    }
}
