using Turnfall.Engine.Animation;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Physics;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Resources;
using Turnfall.Engine.UI;

namespace Turnfall.Engine.Templates;

/// <summary>
/// The data assets a game loads at start-up — materials, physics materials, sprites, curves and clips — loaded once
/// into a registry of their own and then handed to many games' registries (<see cref="CopyInto"/>). Sprites, curves
/// and clips cannot change once made and are shared; materials and physics materials can (a tint at run time), so
/// every game gets its own copies. Read-only once made; copying into several registries at once is safe.
/// <para>A load that reported anything (a broken or missing file) is not <see cref="Clean"/>: a game then loads for
/// itself, so that it reports the same problems in its own log.</para>
/// </summary>
public sealed class SharedDataAssets
{
    private readonly List<(string Name, Material Material)> _materials = new();
    private readonly List<(string Name, PhysicsMaterial Material)> _physicsMaterials = new();
    private readonly List<(string Name, Sprite Sprite)> _sprites = new();
    private readonly List<(string Name, AnimationCurve Curve)> _curves = new();
    private readonly List<(string Name, AnimationClip Clip)> _clips = new();

    /// <param name="assetsRoot">The assets folder.</param>
    /// <param name="load">Loads the data assets into a registry over that folder, reporting problems to the log, as a
    /// game's start-up does.</param>
    public SharedDataAssets(string assetsRoot, Action<AssetRegistry, Log> load)
    {
        ArgumentNullException.ThrowIfNull(load);
        var log = new Log();
        var reported = new MemoryLogSink();
        log.AddSink(reported);
        var registry = new AssetRegistry { Paths = new AssetPaths(assetsRoot), Log = log };
        AnimationAssets.RegisterLoaders(registry, log);
        load(registry, log);
        Clean = reported.Lines.All(l => l.Level < LogLevel.Warning);
        Collect(registry, _materials);
        Collect(registry, _physicsMaterials);
        Collect(registry, _sprites);
        Collect(registry, _curves);
        Collect(registry, _clips);
    }

    /// <summary>Nothing was reported while loading (no warning, no error).</summary>
    public bool Clean { get; }

    /// <summary>Registers every loaded asset in <paramref name="target"/>: the same sprites, curves and clips, and
    /// copies of the materials and physics materials.</summary>
    public void CopyInto(AssetRegistry target)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var (name, m) in _materials) target.Register(name, m.Clone());
        foreach (var (name, m) in _physicsMaterials) target.Register(name, new PhysicsMaterial(m.friction, m.bounciness));
        foreach (var (name, s) in _sprites) target.Register(name, s);
        foreach (var (name, c) in _curves) target.Register(name, c);
        foreach (var (name, c) in _clips) target.Register(name, c);
    }

    private static void Collect<T>(AssetRegistry registry, List<(string, T)> into) where T : class
    {
        foreach (var name in registry.Names<T>())
            if (registry.TryGet<T>(name, out var asset)) into.Add((name, asset));
    }
}
