namespace Hoopclash.Engine;

/// <summary>The enabled drawables, lights and cameras of one host, kept as they enable and disable,
/// so a renderer never searches the scene and a headless host pays nothing.</summary>
public sealed class RenderWorld : ComponentSystem
{
    private readonly ComponentRegistry<MeshRenderer> _meshes;
    private readonly ComponentRegistry<LineRenderer> _lines;
    private readonly ComponentRegistry<Light> _lights;
    private readonly ComponentRegistry<Camera> _cameras;

    public RenderWorld()
    {
        _meshes = Track<MeshRenderer>();
        _lines = Track<LineRenderer>();
        _lights = Track<Light>();
        _cameras = Track<Camera>();
    }

    public static RenderWorld Of(GameHost host) => host.RequireSystem<RenderWorld>();

    public IReadOnlyList<MeshRenderer> MeshRenderers => _meshes;
    public IReadOnlyList<LineRenderer> LineRenderers => _lines;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<Camera> Cameras => _cameras;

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
