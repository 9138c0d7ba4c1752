using Turnfall.Engine.Particles;
using Turnfall.Engine.Physics;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Templates;
using Turnfall.Engine.Util;

namespace Turnfall.Game.Gameplay;

/// <summary>The miss zone: reports every ball that enters it and puffs an angry face where it passed (from a pool of
/// puffs made with the zone; a puff goes back after <see cref="PuffSeconds"/> seconds).</summary>
public sealed class BallMissController : Component, ITriggerHandler
{
    private readonly HandlerList<Action<Ball>> _missBall = new(4);

    public event Action<Ball>? OnMissBall
    {
        add => _missBall.Add(value);
        remove => _missBall.Remove(value);
    }

    public Template? angryEmojieParticlePrefab;

    /// <summary>Puffs made ahead, children of the zone; more misses at once restart the oldest.</summary>
    public const int PuffPoolSize = 3;

    /// <summary>Seconds of game time a puff stays before it goes back to the pool.</summary>
    public const float PuffSeconds = 3f;

    private readonly List<Puff> _puffs = new(PuffPoolSize);
    private long _puffsPlayed;

    // The puffs are made with the zone (level start), so that a miss during play copies nothing.
    protected override void OnCreate()
    {
        if (angryEmojieParticlePrefab is null) return;
        for (int i = 0; i < PuffPoolSize; i++)
        {
            SceneObject root;
            try { root = angryEmojieParticlePrefab.Instantiate(SceneObject); }
            catch (TemplateException ex)
            {
                Log.Error($"BallMissController on '{SceneObject.Path}': the miss puff '{angryEmojieParticlePrefab.Name}' failed to load: {ex.Message}");
                return;
            }
            var puff = new Puff(root, root.GetComponentsInChildren<ParticleSystem>(includeInactive: true).ToArray());
            foreach (var ps in puff.Systems) ps.Emit(0);
            puff.Release();
            _puffs.Add(puff);
        }
    }

    protected override void OnUpdate()
    {
        double now = Clock.Time;
        foreach (var puff in _puffs)
            if (puff.Busy && now >= puff.ReleaseAt - 1e-9) puff.Release();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other == null) return;
        var ball = other.SceneObject.GetComponent<Ball>();
        if (ball is null) return;
        using (var h = _missBall.Snapshot())
            foreach (var f in h.Items) f(ball);
        if (_puffs.Count == 0) return;
        var puff = _puffs[0];
        foreach (var p in _puffs)
        {
            if (!p.Busy)
            {
                puff = p;
                break;
            }
            if (p.Started < puff.Started) puff = p;
        }
        puff.Play(ball.Transform.Position, ++_puffsPlayed, Clock.Time + PuffSeconds);
    }

    /// <summary>One pooled puff: its root and every particle system in it.</summary>
    private sealed class Puff(SceneObject root, ParticleSystem[] systems)
    {
        public ParticleSystem[] Systems { get; } = systems;
        public bool Busy;
        public long Started;
        public double ReleaseAt;

        public void Play(System.Numerics.Vector3 position, long started, double releaseAt)
        {
            Busy = true;
            Started = started;
            ReleaseAt = releaseAt;
            root.Transform.Position = position;
            root.SetActive(true);
            // All stopped first: playing a system also plays the systems below it, which must start from nothing too.
            foreach (var ps in Systems) ps.Stop(clear: true);
            foreach (var ps in Systems) ps.Play();
        }

        public void Release()
        {
            Busy = false;
            foreach (var ps in Systems) ps.Stop(clear: true);
            root.SetActive(false);
        }
    }
}
