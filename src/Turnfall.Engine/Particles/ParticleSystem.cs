using System.Numerics;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Particles;

/// <summary>
/// Emits and simulates particles in game time (a time scale of 0 freezes them), in world space: particles stay
/// where they were emitted when the emitter moves. A cycle lasts <see cref="duration"/> seconds; during it the
/// system emits <see cref="rateOverTime"/> particles per second and fires its <see cref="bursts"/>; after it, a
/// looping system starts the next cycle and any other stops emitting while its particles live out.
/// <para>Simulation runs in the per-frame hook (frame phase 6), so a system played in its creation hook emits in
/// the frame after it was created, at wherever its object then stands. <see cref="Play"/>, <see cref="Stop"/>
/// and <see cref="Clear"/> also act on particle systems of child objects. Start values are drawn between their
/// min and max from a generator seeded by <see cref="randomSeed"/>: a run repeats exactly. The particle buffer
/// (<see cref="maxParticles"/> long) is made in the creation hook; playing, emitting and simulating allocate
/// nothing unless <see cref="maxParticles"/> or the burst list change afterwards.</para>
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>Gravity in m/s² that <see cref="gravityModifier"/> scales.</summary>
    public const float Gravity = 9.81f;

    /// <summary>Start playing when created.</summary>
    public bool playOnCreate = true;

    /// <summary>Start the next cycle when one ends.</summary>
    public bool looping;

    /// <summary>Seconds per cycle.</summary>
    public float duration = 1f;

    /// <summary>Most particles alive at once; emission beyond it is dropped.</summary>
    public int maxParticles = 200;

    /// <summary>Seed of the start values; 0 derives one from the component's creation order (still repeatable).</summary>
    public int randomSeed;

    /// <summary>Particles per second during a cycle.</summary>
    public float rateOverTime;

    /// <summary>Bursts fired during each cycle.</summary>
    public List<ParticleBurst> bursts = new();

    /// <summary>Seconds each particle lives.</summary>
    public float startLifetimeMin = 1f;
    public float startLifetimeMax = 1f;

    /// <summary>Start speed in m/s along the emission direction.</summary>
    public float startSpeedMin = 2f;
    public float startSpeedMax = 2f;

    /// <summary>Start size (edge length) in metres.</summary>
    public float startSizeMin = 0.1f;
    public float startSizeMax = 0.1f;

    /// <summary>Start rotation in degrees.</summary>
    public float startRotationMin;
    public float startRotationMax;

    /// <summary>Spin in degrees per second (either sign).</summary>
    public float angularSpeedMin;
    public float angularSpeedMax;

    /// <summary>Colour of new particles when <see cref="startColors"/> is empty.</summary>
    public Color startColor = Color.White;

    /// <summary>When not empty, each new particle takes one of these at random instead of <see cref="startColor"/>.</summary>
    public List<Color> startColors = new();

    /// <summary>Colour multiplier reached at the end of life (alpha 0 fades out).</summary>
    public Color endColor = new(1, 1, 1, 0);

    /// <summary>Fraction of life (0..1) after which the colour moves towards <see cref="endColor"/>.</summary>
    public float fadeStart = 0.6f;

    /// <summary>Size multiplier reached at the end of life.</summary>
    public float endSize = 1f;

    /// <summary>Multiplier of <see cref="Gravity"/> pulling along world −Y.</summary>
    public float gravityModifier;

    /// <summary>Air drag: the fraction of velocity lost per second is 1 − e^(−drag).</summary>
    public float drag;

    public EmissionShape shape = EmissionShape.Sphere;

    /// <summary>Sphere radius or cone base radius in metres.</summary>
    public float shapeRadius = 0.1f;

    /// <summary>Cone half-angle in degrees.</summary>
    public float coneAngle = 25f;

    /// <summary>Box size in metres.</summary>
    public Vector3 boxSize = Vector3.One;

    public ParticleRenderMode renderMode = ParticleRenderMode.Billboard;

    /// <summary>Image of billboard particles.</summary>
    public ParticleSprite sprite = ParticleSprite.Dot;

    /// <summary>Width / length of confetti strips.</summary>
    public float confettiAspect = 0.55f;

    /// <summary>Blend billboards additively (glows) instead of by alpha.</summary>
    public bool additive;

    private Particle[] _particles = Array.Empty<Particle>();
    private int[] _burstFired = Array.Empty<int>();
    private int _count;
    private float _time;
    private float _rateCarry;
    private bool _emitting;
    private bool _seeded;
    private ParticleRandom _random;
    private ParticleRenderer? _renderer;
    private bool _rendererLooked;

    /// <summary>Live particles, valid until the next simulation step or control call.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    public int ParticleCount => _count;

    /// <summary>True while the system emits (between <see cref="Play"/> and the end of a non-looping cycle or
    /// <see cref="Stop"/>).</summary>
    public bool IsEmitting => _emitting;

    /// <summary>True while it emits or any particle lives.</summary>
    public bool IsRunning => _emitting || _count > 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>The colour of particles emitted from now on. Setting it also empties <see cref="startColors"/>, so
    /// every new particle takes exactly this colour; live particles keep theirs.</summary>
    public Color StartColor
    {
        get => startColor;
        set
        {
            startColor = value;
            startColors.Clear();
        }
    }

    /// <summary>The tint of this system's <see cref="ParticleRenderer"/> on the same object, if any.</summary>
    public ParticleRenderer? Renderer
    {
        get
        {
            if (!_rendererLooked || _renderer == null)
            {
                _rendererLooked = true;
                _renderer = GetComponent<ParticleRenderer>();
            }
            return _renderer;
        }
    }

    /// <summary>Starts emitting from the beginning of a cycle (live particles stay). Already emitting: no change.
    /// Also plays the particle systems of child objects.</summary>
    public void Play()
    {
        ForSelfAndChildren(static p => p.PlaySelf());
    }

    /// <summary>Stops emitting; live particles fly on until they expire, unless <paramref name="clear"/>.
    /// Also stops the particle systems of child objects.</summary>
    public void Stop(bool clear = false)
    {
        ForSelfAndChildren(clear ? static p => { p._emitting = false; p._count = 0; } : static p => p._emitting = false);
    }

    /// <summary>Removes every live particle (emission goes on if playing), here and in child objects.</summary>
    public void Clear() => ForSelfAndChildren(static p => p._count = 0);

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        EnsureReady();
        EmitNow(count);
    }

    protected internal override void OnCreate()
    {
        // The particle buffer is made with the system (while its template is copied), not on its first play,
        // so that playing an effect during play allocates nothing.
        EnsureReady();
        if (playOnCreate) PlaySelf();
    }

    protected internal override void OnEnable() => RenderRegistry.Of(Runtime).Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(Runtime).Remove(this);

    protected internal override void OnUpdate() => Simulate(Clock.DeltaTime);

    /// <summary>Advances the particles by <paramref name="dt"/> seconds, then emits what falls due in that time.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0 || (!_emitting && _count == 0)) return;
        EnsureReady();
        Advance(dt);
        if (!_emitting) return;

        float cycle = MathF.Max(duration, 1e-3f);
        float from = _time, to = _time + dt;
        while (true)
        {
            float end = MathF.Min(to, cycle);
            EmitBetween(end, end - from);
            if (to < cycle) { _time = to; break; }
            if (!looping)
            {
                _time = cycle;
                _emitting = false;
                break;
            }
            to -= cycle;
            from = 0;
            Array.Clear(_burstFired);
        }
    }

    private void PlaySelf()
    {
        if (_emitting) return;
        EnsureReady();
        _emitting = true;
        _time = 0;
        _rateCarry = 0;
        Array.Clear(_burstFired);
    }

    private void ForSelfAndChildren(Action<ParticleSystem> action)
    {
        action(this);
        var children = SceneObject.ChildList;
        for (int i = 0; i < children.Count; i++) Visit(children[i], action);
    }

    // Indexed walks over the engine's own lists: a foreach through the read-only views would box an enumerator
    // for every object visited.
    private static void Visit(SceneObject o, Action<ParticleSystem> action)
    {
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ParticleSystem p && !p.IsDestroyed) action(p);
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) Visit(children[i], action);
    }

    private void EnsureReady()
    {
        if (!_seeded)
        {
            _seeded = true;
            ulong seed = randomSeed != 0 ? (ulong)(uint)randomSeed : 0x5EED0000UL + (ulong)CreationOrder;
            _random = new ParticleRandom(seed);
        }
        int capacity = Math.Max(maxParticles, 0);
        if (_particles.Length != capacity)
        {
            var next = new Particle[capacity];
            _count = Math.Min(_count, capacity);
            Array.Copy(_particles, next, _count);
            _particles = next;
        }
        if (_burstFired.Length != bursts.Count) _burstFired = new int[bursts.Count];
    }

    private void Advance(float dt)
    {
        var gravity = new Vector3(0, -Gravity * gravityModifier * dt, 0);
        float keep = drag > 0 ? MathF.Exp(-drag * dt) : 1f;
        float fadeFrom = Math.Clamp(fadeStart, 0, 0.999f);
        // Before the fade the colour is the start colour and without a size change the size is the start size; both
        // are what the full expressions give there, bit for bit, at a fraction of the cost.
        bool sizeChanges = endSize != 1f;
        var particles = _particles;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Order does not matter to the drawer, so a dead particle is replaced by the last one.
                particles[i] = particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularSpeed * dt;
            float t = p.Age / p.Lifetime;
            p.Color = t <= fadeFrom ? p.StartColor : p.StartColor * Color.Lerp(Color.White, endColor, (t - fadeFrom) / (1 - fadeFrom));
            p.Size = sizeChanges ? p.StartSize * (1 + (endSize - 1) * t) : p.StartSize;
            i++;
        }
    }

    private void EmitBetween(float to, float dt)
    {
        bool cycleEnd = to >= MathF.Max(duration, 1e-3f);
        for (int b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            int cycles = Math.Max(burst.cycles, 1);
            while (_burstFired[b] < cycles)
            {
                float at = burst.time + _burstFired[b] * MathF.Max(burst.interval, 0);
                // A burst set exactly at the end of the cycle still fires in it.
                if (cycleEnd ? at > to : at >= to) break;
                _burstFired[b]++;
                EmitNow(burst.countMax > burst.count ? _random.RangeInclusive(burst.count, burst.countMax) : burst.count);
            }
        }
        if (rateOverTime > 0 && dt > 0)
        {
            _rateCarry += rateOverTime * dt;
            int n = (int)_rateCarry;
            _rateCarry -= n;
            EmitNow(n);
        }
    }

    private void EmitNow(int n)
    {
        if (n <= 0) return;
        var world = Transform.WorldMatrix;
        var rotation = Transform.Rotation;
        for (int k = 0; k < n && _count < _particles.Length; k++)
        {
            Vector3 localPos, localDir;
            switch (shape)
            {
                case EmissionShape.Cone:
                {
                    float r = shapeRadius * MathF.Sqrt(_random.Next01()), a = _random.Range(0, 2 * MathF.PI);
                    localPos = new Vector3(r * MathF.Cos(a), 0, r * MathF.Sin(a));
                    float maxTilt = Math.Clamp(coneAngle, 0, 180) * MathUtil.Deg2Rad;
                    float cosTilt = 1 - _random.Next01() * (1 - MathF.Cos(maxTilt));
                    float sinTilt = MathF.Sqrt(MathF.Max(0, 1 - cosTilt * cosTilt)), b = _random.Range(0, 2 * MathF.PI);
                    localDir = new Vector3(sinTilt * MathF.Cos(b), cosTilt, sinTilt * MathF.Sin(b));
                    break;
                }
                case EmissionShape.Box:
                    localPos = new Vector3(_random.Range(-0.5f, 0.5f) * boxSize.X, _random.Range(-0.5f, 0.5f) * boxSize.Y, _random.Range(-0.5f, 0.5f) * boxSize.Z);
                    localDir = Vector3.UnitY;
                    break;
                default:
                    localDir = _random.OnUnitSphere();
                    localPos = localDir * (shapeRadius * MathF.Cbrt(_random.Next01()));
                    break;
            }
            ref var p = ref _particles[_count++];
            p.Position = Vector3.Transform(localPos, world);
            p.Velocity = Vector3.Transform(localDir, rotation) * _random.Range(startSpeedMin, startSpeedMax);
            p.StartColor = startColors.Count > 0 ? startColors[_random.RangeInclusive(0, startColors.Count - 1)] : startColor;
            p.Color = p.StartColor;
            p.StartSize = _random.Range(startSizeMin, startSizeMax);
            p.Size = p.StartSize;
            p.Age = 0;
            p.Lifetime = MathF.Max(_random.Range(startLifetimeMin, startLifetimeMax), 1e-3f);
            p.Rotation = _random.Range(startRotationMin, startRotationMax);
            p.AngularSpeed = _random.Range(angularSpeedMin, angularSpeedMax);
            p.Axis = _random.OnUnitSphere();
        }
    }
}
