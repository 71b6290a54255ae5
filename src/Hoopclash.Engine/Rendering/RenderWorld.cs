using System.Runtime.CompilerServices;

namespace Hoopclash.Engine;

/// <summary>The enabled drawables, lights and cameras of one host, kept as they enable and disable,
/// so a renderer never searches the scene and a headless host pays nothing.</summary>
public sealed class RenderWorld
{
    private static readonly ConditionalWeakTable<GameHost, RenderWorld> Worlds = new();

    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<LineRenderer> _lines = new();
    private readonly List<Light> _lights = new();
    private readonly List<Camera> _cameras = new();

    public static RenderWorld Of(GameHost host) => Worlds.GetValue(host, _ => new RenderWorld());

    public IReadOnlyList<MeshRenderer> MeshRenderers => _meshes;
    public IReadOnlyList<LineRenderer> LineRenderers => _lines;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<Camera> Cameras => _cameras;

    internal void Add(MeshRenderer r) { if (!_meshes.Contains(r)) _meshes.Add(r); }
    internal void Remove(MeshRenderer r) => _meshes.Remove(r);
    internal void Add(LineRenderer r) { if (!_lines.Contains(r)) _lines.Add(r); }
    internal void Remove(LineRenderer r) => _lines.Remove(r);
    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);

    /// <summary>The brightest enabled directional light, or null.</summary>
    public Light? MainLight
    {
        get
        {
            Light? best = null;
            foreach (var l in _lights)
                if (l.Type == LightType.Directional && (best == null || l.Intensity > best.Intensity)) best = l;
            return best;
        }
    }
}
