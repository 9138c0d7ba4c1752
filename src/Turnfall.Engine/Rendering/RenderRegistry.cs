using System.Runtime.CompilerServices;
using Turnfall.Engine.Particles;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Rendering;

/// <summary>
/// What one runtime has to draw: the enabled mesh renderers, lights and particle systems in the order they were
/// enabled, the shared procedural meshes, the default material, and the backend's camera capture. Components
/// join in their enable hook and leave in their disable hook, so the drawer walks these lists every frame
/// without searching the scene or allocating. Main-thread only.
/// </summary>
public sealed class RenderRegistry
{
    private static readonly ConditionalWeakTable<GameRuntime, RenderRegistry> Registries = new();

    // Sized for a level and its pooled effects, so that an effect's first play does not grow a list.
    private readonly List<MeshRenderer> _meshRenderers = new(512);
    private readonly List<Light> _lights = new(8);
    private readonly List<ParticleSystem> _particleSystems = new(128);
    private readonly Dictionary<MeshKey, MeshData> _meshes = new();

    /// <summary>The registry of <paramref name="runtime"/>, made on first use.</summary>
    public static RenderRegistry Of(GameRuntime runtime) => Registries.GetValue(runtime, static _ => new RenderRegistry());

    public IReadOnlyList<MeshRenderer> MeshRenderers => _meshRenderers;

    public IReadOnlyList<Light> Lights => _lights;

    public IReadOnlyList<ParticleSystem> ParticleSystems => _particleSystems;

    /// <summary>The light that is drawn: the first enabled one, or null.</summary>
    public Light? MainLight => _lights.Count > 0 ? _lights[0] : null;

    /// <summary>What a renderer without a (known) material is drawn with: a soft off-white.</summary>
    public Material DefaultMaterial { get; } = new("default") { Color = new Color(0.92f, 0.92f, 0.9f) };

    /// <summary>The backend's off-screen renderer, or null headless.</summary>
    public ICameraCapture? Capture { get; set; }

    /// <summary>The shared mesh for <paramref name="key"/>, built on first request.</summary>
    public MeshData GetMesh(MeshKey key)
    {
        if (!_meshes.TryGetValue(key, out var m))
        {
            m = key.Build();
            _meshes[key] = m;
        }
        return m;
    }

    internal void Add(Renderer r)
    {
        if (r is MeshRenderer m && !_meshRenderers.Contains(m)) _meshRenderers.Add(m);
    }

    internal void Remove(Renderer r)
    {
        if (r is MeshRenderer m) _meshRenderers.Remove(m);
    }

    internal void Add(Light l)
    {
        if (!_lights.Contains(l)) _lights.Add(l);
    }

    internal void Remove(Light l) => _lights.Remove(l);

    internal void Add(ParticleSystem p)
    {
        if (!_particleSystems.Contains(p)) _particleSystems.Add(p);
    }

    internal void Remove(ParticleSystem p) => _particleSystems.Remove(p);
}
