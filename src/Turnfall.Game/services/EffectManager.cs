using System.Numerics;
using Turnfall.Engine;
using Turnfall.Engine.Particles;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Templates;
using Turnfall.Game.App;

namespace Turnfall.Game.Services;

/// <summary>
/// Plays particle effects by kind at a point. Every template in <see cref="Particles"/> (an <see cref="Effect"/> on its
/// root) gets a pool of <see cref="poolSize"/> copies, children of this manager's object, made when the manager is
/// created with their particle buffers ready, so that nothing is copied or allocated during play. A request takes the
/// first template of its kind (list order), wakes an idle copy at the point with no rotation, restarts its particle
/// systems and, when asked, puts it back to sleep <c>duration</c> seconds of game time later (checked in the per-frame
/// hook, phase 6). With every copy of a kind busy, the one started longest ago is restarted at the new point.
/// </summary>
public sealed class EffectManager : Singleton<EffectManager>
{
    /// <summary>Effect templates (an <see cref="Effect"/> on each root).</summary>
    public List<Template> Particles = new();

    /// <summary>Copies made of each template, 1 to 64: every copy is built with its particle buffers when the game
    /// starts, so a designer's slip of a huge count is refused at load instead of exhausting memory.</summary>
    [DesignerRange(1, 64)]
    public int poolSize = 4;

    private readonly List<Pool> _pools = new();
    private readonly HashSet<VFX> _warnedKinds = new();
    private long _plays;

    protected override void OnCreate()
    {
        base.OnCreate();
        BuildPools();
    }

    protected override void OnUpdate()
    {
        double now = Clock.Time;
        foreach (var pool in _pools)
            foreach (var copy in pool.Copies)
                if (copy.Busy && !double.IsNaN(copy.ReleaseAt) && now >= copy.ReleaseAt - 1e-9) Release(copy);
    }

    /// <summary>Plays an effect of <paramref name="vfx"/> at <paramref name="position"/> tinted <paramref name="color"/>
    /// through its renderer's own material, if it has a renderer; it goes back to its pool after
    /// <paramref name="duration"/> seconds when <paramref name="shouldDestroy"/>, otherwise it stays until
    /// <see cref="DestroyAllParticles"/>. Returns the copy, or null (with one warning per kind) when no template has
    /// that kind.</summary>
    public Effect? PlayParticle(VFX vfx, Vector3 position, Color color, float duration, bool shouldDestroy) =>
        Play(vfx, position, color, ColorTarget.Renderer, duration, shouldDestroy);

    /// <summary>As the coloured form, in the template's own colours.</summary>
    public Effect? PlayParticle(VFX vfx, Vector3 position, float duration, bool shouldDestroy) =>
        Play(vfx, position, default, ColorTarget.None, duration, shouldDestroy);

    /// <summary>As <see cref="PlayParticle(VFX, Vector3, Color, float, bool)"/>, but the colour becomes the particle
    /// system's start colour (the colour of the particles it emits from now on).</summary>
    public Effect? PlayParticleColorParticle(VFX vfx, Vector3 position, Color color, float duration, bool shouldDestroy) =>
        Play(vfx, position, color, ColorTarget.Particles, duration, shouldDestroy);

    /// <summary>Ends every effect still playing: each copy goes back to its pool at once.</summary>
    public void DestroyAllParticles()
    {
        foreach (var pool in _pools)
            foreach (var copy in pool.Copies)
                if (copy.Busy) Release(copy);
    }

    /// <summary>Copies of <paramref name="vfx"/> now playing (for tests and tools).</summary>
    public int CountPlaying(VFX vfx)
    {
        int n = 0;
        if (FindPool(vfx) is { } pool)
            foreach (var copy in pool.Copies)
                if (copy.Busy) n++;
        return n;
    }

    private Effect? Play(VFX vfx, Vector3 position, Color color, ColorTarget target, float duration, bool shouldDestroy)
    {
        var pool = FindPool(vfx);
        if (pool is null || pool.Copies.Count == 0)
        {
            if (_warnedKinds.Add(vfx)) Log.Warning($"EffectManager on '{SceneObject.Path}': no effect template of kind {vfx}; nothing played");
            return null;
        }
        var copy = TakeCopy(pool);
        var effect = copy.Effect;
        var o = effect.SceneObject;
        copy.Restore();
        o.Transform.Position = position;
        o.Transform.Rotation = Quaternion.Identity;
        if (target == ColorTarget.Renderer && effect.Renderer != null) effect.Renderer.InstanceMaterial.Color = color;
        if (target == ColorTarget.Particles && effect.ParticleSystem != null) effect.ParticleSystem.StartColor = color;
        copy.Busy = true;
        copy.Started = ++_plays;
        copy.ReleaseAt = shouldDestroy ? Clock.Time + Math.Max(duration, 0) : double.NaN;
        o.SetActive(true);
        // All stopped first: playing a system also plays the systems below it, which must start from nothing too.
        foreach (var ps in copy.Systems) ps.Stop(clear: true);
        foreach (var ps in copy.Systems) ps.Play();
        return effect;
    }

    private Pool? FindPool(VFX vfx)
    {
        foreach (var pool in _pools)
            if (pool.Kind == vfx) return pool;
        return null;
    }

    private static PooledCopy TakeCopy(Pool pool)
    {
        PooledCopy? oldest = null;
        foreach (var copy in pool.Copies)
        {
            if (!copy.Busy) return copy;
            if (oldest is null || copy.Started < oldest.Started) oldest = copy;
        }
        return oldest!;
    }

    private static void Release(PooledCopy copy)
    {
        copy.Busy = false;
        copy.ReleaseAt = double.NaN;
        foreach (var ps in copy.Systems) ps.Stop(clear: true);
        copy.Effect.SceneObject.SetActive(false);
    }

    private void BuildPools()
    {
        int size = Math.Max(poolSize, 1);
        foreach (var template in Particles)
        {
            if (template is null) continue;
            var copies = new List<PooledCopy>(size);
            VFX kind = VFX.None;
            for (int i = 0; i < size; i++)
            {
                SceneObject root;
                try { root = template.Instantiate(SceneObject); }
                catch (TemplateException ex)
                {
                    Log.Error($"EffectManager on '{SceneObject.Path}': effect template '{template.Name}' failed to load: {ex.Message}");
                    break;
                }
                var effect = root.GetComponent<Effect>();
                if (effect is null)
                {
                    Log.Error($"EffectManager on '{SceneObject.Path}': effect template '{template.Name}' ({template.File}) has no Effect component on its root; left out");
                    root.DestroyImmediate();
                    break;
                }
                kind = effect.vfx;
                var copy = new PooledCopy(effect, root.GetComponentsInChildren<ParticleSystem>(includeInactive: true).ToArray());
                // Ready now: the particle buffers and the renderer's own material exist before play starts.
                foreach (var ps in copy.Systems) ps.Emit(0);
                if (effect.Renderer != null) _ = effect.Renderer.InstanceMaterial;
                copy.Remember();
                Release(copy);
                copies.Add(copy);
            }
            // Two templates of one kind: requests always take the first.
            if (copies.Count > 0) _pools.Add(new Pool(kind, copies));
        }
    }

    private enum ColorTarget
    {
        None,
        Renderer,
        Particles,
    }

    private sealed class Pool(VFX kind, List<PooledCopy> copies)
    {
        public VFX Kind { get; } = kind;
        public List<PooledCopy> Copies { get; } = copies;
    }

    /// <summary>One copy and the looks it was made with, put back before every play so that a colour given to one
    /// request does not stay on the copy for the next.</summary>
    private sealed class PooledCopy(Effect effect, ParticleSystem[] systems)
    {
        public Effect Effect { get; } = effect;
        public ParticleSystem[] Systems { get; } = systems;
        public bool Busy;
        public long Started;
        public double ReleaseAt = double.NaN;
        private Color _startColor;
        private Color[] _startColors = [];
        private Color _materialColor;

        public void Remember()
        {
            if (Effect.ParticleSystem is { } ps)
            {
                _startColor = ps.startColor;
                _startColors = [.. ps.startColors];
            }
            if (Effect.Renderer is { } r) _materialColor = r.SharedMaterial?.Color ?? r.InstanceMaterial.Color;
        }

        public void Restore()
        {
            if (Effect.ParticleSystem is { } ps)
            {
                ps.startColor = _startColor;
                ps.startColors.Clear();
                ps.startColors.AddRange(_startColors);
            }
            if (Effect.Renderer is { } r && r.HasInstanceMaterial) r.InstanceMaterial.Color = _materialColor;
        }
    }
}
