using Turnfall.Engine.Logging;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Animation;

/// <summary>
/// Plays <see cref="AnimationClip"/>s on its object and the objects below it. Designer fields: <see cref="clips"/>
/// (names of clip assets, <c>assets/clips/NAME.json</c>, in order), <see cref="defaultClip"/>,
/// <see cref="playOnEnable"/> and <see cref="useRealTime"/>.
/// <para>Timing: <see cref="Play"/> sets every animated property to its value at time 0 before it returns; from
/// then on the per-frame hook samples the clip at the game time (real time with <see cref="useRealTime"/>)
/// elapsed since the frame in which it was started, so a clip started before frame N is at exactly k/60 s after
/// k more headless frames. At the end the clip is sampled at its length, so the last values hold, it stops, and
/// <see cref="Completed"/> is raised from the per-frame hook — never inside <see cref="Play"/>, even for a clip of
/// length 0. A looping clip wraps round and never completes. Disabling the component stops the clip where it is,
/// without the completion event.</para>
/// <para>A curve whose object, component or property is missing is skipped with one warning naming the clip and
/// the curve; the rest of the clip plays.</para>
/// </summary>
public sealed class ClipAnimation : Component
{
    /// <summary>Names of the clips this component can play, in order.</summary>
    public List<string> clips = new();

    /// <summary>The clip played on enable and shown first; empty means the first of <see cref="clips"/>.</summary>
    public string defaultClip = "";

    /// <summary>Plays the default clip from its start each time the component is enabled.</summary>
    public bool playOnEnable = true;

    /// <summary>Samples in real time (unscaled, runs while the game is paused) instead of game time.</summary>
    public bool useRealTime;

    private readonly Dictionary<string, AnimationClip> _ownClips = new(StringComparer.Ordinal);
    private readonly List<ClipBinding> _bindings = new();
    private AnimationClip? _current;
    private double _startTime;
    private bool _startedInRealTime;
    private float _time;

    /// <summary>Raised from the per-frame hook when a clip that is not looping reaches its end.</summary>
    public event Action<AnimationClip>? Completed;

    /// <summary>True from <see cref="Play"/> until the clip ends, is stopped or the component is disabled.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The clip last started (still set after it ends), or null.</summary>
    public AnimationClip? CurrentClip => _current;

    /// <summary>Seconds into <see cref="CurrentClip"/> at its latest sample.</summary>
    public float CurrentTime => _time;

    /// <summary>The clips' names in order; a <see cref="defaultClip"/> missing from <see cref="clips"/> comes last.</summary>
    public IReadOnlyList<string> ClipNames
    {
        get
        {
            if (defaultClip.Length == 0 || clips.Contains(defaultClip)) return clips;
            var names = new List<string>(clips) { defaultClip };
            return names;
        }
    }

    /// <summary>Name of the default clip (see <see cref="defaultClip"/>), or null when there are no clips.</summary>
    public string? DefaultClipName => defaultClip.Length > 0 ? defaultClip : clips.Count > 0 ? clips[0] : null;

    /// <summary>The default clip, or null when there is none or it cannot be found.</summary>
    public AnimationClip? DefaultClip => DefaultClipName is { } name ? GetClip(name) : null;

    /// <summary>Makes <paramref name="clip"/> playable by its name without a clip asset (code-built clips); it joins
    /// the end of <see cref="clips"/> unless already named there.</summary>
    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _ownClips[clip.Name] = clip;
        if (!clips.Contains(clip.Name)) clips.Add(clip.Name);
    }

    /// <summary>The clip named <paramref name="name"/> if it is one of <see cref="ClipNames"/> and can be found
    /// (added with <see cref="AddClip"/> or a clip asset); otherwise null. A listed clip whose file is malformed has
    /// been reported, once, by the asset registry; <see cref="Play"/> reports a missing one.</summary>
    public AnimationClip? GetClip(string name)
    {
        if (!ClipNames.Contains(name)) return null;
        if (_ownClips.TryGetValue(name, out var own)) return own;
        return Runtime.Assets.TryGet<AnimationClip>(name, out var clip) ? clip : null;
    }

    /// <summary>Starts the clip named <paramref name="name"/> from its start (restarting it if it is playing) and
    /// samples time 0 at once. Returns false, with one warning, for a name that is not one of
    /// <see cref="ClipNames"/> or has no clip, and while the component is disabled or its object inactive (use
    /// <see cref="Sample"/> to set a pose there).</summary>
    public bool Play(string name)
    {
        if (!IsActiveAndEnabled)
        {
            Log.Once($"clip-inactive|{SceneObject.Path}|{name}", LogLevel.Warning,
                $"ClipAnimation on '{SceneObject.Path}': cannot play '{name}' while the component is disabled or its object inactive");
            return false;
        }
        var clip = GetClip(name);
        if (clip is null)
        {
            if (!ClipNames.Contains(name))
            {
                Log.Once($"clip-unknown|{SceneObject.Path}|{name}", LogLevel.Warning,
                    $"ClipAnimation on '{SceneObject.Path}': no clip named '{name}' (clips: {string.Join(", ", ClipNames)})");
            }
            else if (Runtime.Assets.FailureOf(typeof(AnimationClip), name) is null)
            {
                // A broken clip file has been reported by the registry; a missing one is reported here, once.
                Log.Once($"clip-missing|{name}", LogLevel.Warning,
                    $"ClipAnimation on '{SceneObject.Path}': the clip '{name}' is listed but {AnimationAssets.ClipsFolder}/{name}.json does not exist");
            }
            return false;
        }
        Bind(clip);
        _current = clip;
        _startedInRealTime = useRealTime;
        _startTime = Now(_startedInRealTime);
        IsPlaying = true;
        SampleCurrent(0f);
        return true;
    }

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool PlayDefault() => DefaultClipName is { } name && Play(name);

    /// <summary>Stops the clip where it is, without the completion event.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Sets the animated properties to the clip's values at <paramref name="time"/> seconds (clamped to the
    /// clip) without playing it; stops a clip that is playing. Returns false for an unknown clip.</summary>
    public bool Sample(string name, float time)
    {
        var clip = GetClip(name);
        if (clip is null) return false;
        IsPlaying = false;
        Bind(clip);
        _current = clip;
        SampleCurrent(Math.Clamp(time, 0f, clip.Length));
        return true;
    }

    protected internal override void OnEnable()
    {
        if (playOnEnable) PlayDefault();
    }

    protected internal override void OnDisable() => IsPlaying = false;

    protected internal override void OnUpdate()
    {
        if (!IsPlaying || _current is null) return;
        var clip = _current;
        // The clock keeps whole 100 ns ticks; rounding the difference back to ticks keeps sums of frame times such as
        // 15 × 1/60 s at exactly 0.25 s instead of a hair either side.
        double elapsed = Math.Round((Now(_startedInRealTime) - _startTime) * TimeSpan.TicksPerSecond) / TimeSpan.TicksPerSecond;
        if (clip.Loop && clip.Length > 0)
        {
            SampleCurrent((float)(elapsed % clip.Length));
            return;
        }
        if (elapsed < clip.Length)
        {
            SampleCurrent((float)elapsed);
            return;
        }
        SampleCurrent(clip.Length);
        IsPlaying = false;
        Completed?.Invoke(clip);
    }

    private double Now(bool realTime) => realTime ? Clock.RealTimeSinceStart : Clock.Time;

    private void Bind(AnimationClip clip)
    {
        _bindings.Clear();
        foreach (var curve in clip.Curves)
        {
            var binding = ClipBinding.TryBind(SceneObject, curve, out string problem);
            if (binding is { } b)
            {
                _bindings.Add(b);
                continue;
            }
            Log.Once($"clip-bind|{SceneObject.Path}|{clip.Name}|{curve}", LogLevel.Warning,
                $"clip '{clip.Name}'{(clip.File is null ? "" : $" ({clip.File})")} on '{SceneObject.Path}': {problem}; the curve {curve.Component}.{curve.Property} is skipped");
        }
    }

    private void SampleCurrent(float time)
    {
        _time = time;
        for (int i = 0; i < _bindings.Count; i++) _bindings[i].Apply(time);
    }
}
