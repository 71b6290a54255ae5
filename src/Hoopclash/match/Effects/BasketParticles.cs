using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The basket's particle burst: small glowing cubes and spheres thrown out of the rim that spin,
/// fall and shrink away. Switching the object on fires one burst, played from Update (no routine, so a
/// basket allocates nothing).
/// </summary>
public sealed class BasketParticles : Component
{
    public int count = 28;
    public float lifetime = 1.1f;
    public float speed = 3.2f;

    private readonly List<(Transform t, Vector3 v, Vector3 spin, float size)> live = new();
    private readonly List<MeshRenderer> pool = new();
    private static readonly Color[] Palette =
    {
        Color.FromHex("#FFD54F"), Color.FromHex("#FF7043"), Color.FromHex("#FFFFFF"), Color.FromHex("#4FC3F7"),
    };

    private bool bursting;
    private float elapsed;
    private int startFrame;

    protected override void OnEnable()
    {
        EnsurePool();
        Burst();
    }

    protected override void OnDisable() => bursting = false;

    // The first step comes with the burst; each later frame moves on by its delta time.
    protected override void Update()
    {
        if (!bursting || Time.frameCount == startFrame) return;
        elapsed += Time.deltaTime;
        Step();
    }

    private void EnsurePool()
    {
        while (pool.Count < count)
        {
            var c = Palette[pool.Count % Palette.Length];
            var mat = new Material(c) { Unlit = true, Emissive = c };
            var r = MeshRenderer.Create("Spark", pool.Count % 3 == 0 ? PrimitiveType.Sphere : PrimitiveType.Box, mat, Transform);
            // A few centimetres across: the coarse sphere looks the same and costs a quarter of the triangles.
            r.Mesh = Mesh.SmallPrimitive(pool.Count % 3 == 0 ? PrimitiveType.Sphere : PrimitiveType.Box);
            r.GameObject.SetActive(false);
            pool.Add(r);
        }
    }

    private void Burst()
    {
        live.Clear();
        var rng = Random.Shared;
        foreach (var r in pool)
        {
            float a = (float)rng.NextDouble() * MathF.Tau;
            float up = 0.6f + (float)rng.NextDouble() * 0.8f;
            var v = new Vector3(MathF.Cos(a), up, MathF.Sin(a)) * speed * (0.5f + (float)rng.NextDouble() * 0.7f);
            var spin = new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble()) * 12f;
            float size = 0.04f + (float)rng.NextDouble() * 0.05f;
            r.Transform.LocalPosition = Vector3.Zero;
            r.Transform.LocalScale = new Vector3(size);
            r.GameObject.SetActive(true);
            live.Add((r.Transform, v, spin, size));
        }
        bursting = true;
        elapsed = 0;
        startFrame = Time.frameCount;
        Step();
    }

    private void Step()
    {
        if (elapsed < lifetime)
        {
            float dt = Time.deltaTime, k = 1f - elapsed / lifetime;
            for (int i = 0; i < live.Count; i++)
            {
                var p = live[i];
                p.v += new Vector3(0, -6f, 0) * dt;
                p.t.LocalPosition += p.v * dt;
                p.t.LocalRotation = p.t.LocalRotation * Quaternion.CreateFromYawPitchRoll(p.spin.Y * dt, p.spin.X * dt, p.spin.Z * dt);
                p.t.LocalScale = new Vector3(p.size * k);
                live[i] = p;
            }
            return;
        }
        bursting = false;
        foreach (var p in live) p.t.GameObject.SetActive(false);
        live.Clear();
        GameObject.SetActive(false);
    }
}
