using Turnfall.Engine.Audio;
using Turnfall.Engine.Time;
using Turnfall.Game.App;
using Turnfall.Game.Gameplay;
using Turnfall.Game.Levels;
using Turnfall.Game.Util;

namespace Turnfall.Game.Services;

/// <summary>
/// The game's sounds: plays the sound set (<see cref="GameSounds"/>) on the runtime's audio output, keeps the
/// master volume and the mute switch in the preference store ("SoundVolume", 0..1, <see cref="defaultVolume"/> when
/// absent; "SoundMuted", 1 for muted) and applies them to the output, so that haptic clicks follow them too. Ball
/// contacts are played at a volume that follows the impact speed and are rate-limited, overall and per ball. It
/// plays the win and the loss itself, from the level events; the interface and the gameplay ask for the rest.
/// Without an audio device everything is silent and nothing else changes.
/// </summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    public const string VolumeKey = "SoundVolume";
    public const string MutedKey = "SoundMuted";

    /// <summary>Master volume before the player sets one, 0..1.</summary>
    public float defaultVolume = 0.8f;

    /// <summary>Slowest impact that is heard, metres per second.</summary>
    public float contactMinSpeed = 0.5f;

    /// <summary>Impact speed at and above which a contact plays at full volume, metres per second.</summary>
    public float contactFullSpeed = 6f;

    /// <summary>Least time between two contact sounds of the whole game, seconds of game time.</summary>
    public float contactMinInterval = 0.045f;

    /// <summary>Least time between two contact sounds of one ball, seconds of game time.</summary>
    public float contactPerBallInterval = 0.15f;

    /// <summary>Wait between the win and its jingle, seconds of game time: the last star's chime comes first.</summary>
    public float winJingleDelay = 0.3f;

    private IAudioOutput? _audio;
    private double _lastContactTime = double.NegativeInfinity;
    private readonly Dictionary<Ball, double> _lastContactByBall = new();
    private Action? _playWin;
    private int _contactCount;
    private LevelProgress? _progress;

    /// <summary>Contact sounds played so far (after the rate limit).</summary>
    public int ContactsPlayed => _contactCount;

    public bool IsMuted
    {
        get => Runtime.Preferences.GetInt(MutedKey, 0) == 1;
        set
        {
            Runtime.Preferences.SetInt(MutedKey, value ? 1 : 0);
            Apply();
        }
    }

    /// <summary>The master volume, 0..1 (stored in steps of whole percent).</summary>
    public float Volume
    {
        get
        {
            float v = Runtime.Preferences.GetFloat(VolumeKey, defaultVolume);
            return float.IsFinite(v) ? Math.Clamp(v, 0, 1) : defaultVolume;
        }
        set
        {
            float v = float.IsFinite(value) ? MathF.Round(Math.Clamp(value, 0, 1) * 100) / 100 : defaultVolume;
            Runtime.Preferences.SetFloat(VolumeKey, v);
            Apply();
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        _audio = Runtime.Audio;
        // Synthesized once per process (about 25 ms, the first time) and loaded on the device here, at start-up, so
        // that no play ever synthesizes or loads; headless too, so the first sound of a run is no hitch there either.
        foreach (var clip in GameSounds.All) _audio.Preload(clip);
        Apply();
        GameContext.Of(this).LevelProgress.SubscribeOwned(this, Bind);
        BaseLevel.OnLevelStart += BaseLevel_OnLevelStart;
        BaseLevel.OnLevelWin += BaseLevel_OnLevelWin;
        BaseLevel.OnLevelLose += BaseLevel_OnLevelLose;
        // Made here, not on the first win, so that the win frame allocates nothing.
        _playWin = PlayWin;
    }

    protected override void OnDestroyed()
    {
        Bind(null);
        BaseLevel.OnLevelStart -= BaseLevel_OnLevelStart;
        BaseLevel.OnLevelWin -= BaseLevel_OnLevelWin;
        BaseLevel.OnLevelLose -= BaseLevel_OnLevelLose;
    }

    public void ToggleMute() => IsMuted = !IsMuted;

    /// <summary>Plays <paramref name="sound"/> at <paramref name="volume"/> (0..1, times the master volume) and
    /// <paramref name="pitch"/>.</summary>
    public void Play(GameSound sound, float volume = 1f, float pitch = 1f)
    {
        if (_audio is null || IsMuted) return;
        _audio.Play(GameSounds.Get(sound), volume, pitch);
    }

    /// <summary>The chime of star <paramref name="starIndex"/> (from 0), a little higher for each later star.</summary>
    public void PlayStar(int starIndex) => Play(GameSound.Star, 1f, 1f + 0.12f * Math.Clamp(starIndex, 0, 4));

    /// <summary>A ball's contact at <paramref name="impactSpeed"/> metres per second: silent below
    /// <see cref="contactMinSpeed"/>, louder up to <see cref="contactFullSpeed"/>, and dropped while the game or this
    /// ball has sounded a contact too recently.</summary>
    public void BallContact(Ball ball, float impactSpeed)
    {
        if (_audio is null || ball == null || !float.IsFinite(impactSpeed) || impactSpeed < contactMinSpeed) return;
        double now = Clock.Time;
        if (now - _lastContactTime < contactMinInterval) return;
        if (_lastContactByBall.TryGetValue(ball, out double last) && now - last < contactPerBallInterval) return;
        _lastContactTime = now;
        _lastContactByBall[ball] = now;
        _contactCount++;
        float span = MathF.Max(0.01f, contactFullSpeed - contactMinSpeed);
        float loudness = Math.Clamp((impactSpeed - contactMinSpeed) / span, 0, 1);
        // Quiet knocks stay audible; a gentle curve keeps hard ones from dominating.
        float volume = 0.15f + 0.85f * MathF.Sqrt(loudness);
        // Harder knocks sound a touch lower; each ball keeps its own small offset.
        float pitch = 1.08f - 0.16f * loudness + 0.015f * ((int)ball.CurrentColorType - 2.5f);
        Play(GameSound.Contact, volume, pitch);
    }

    private void Apply()
    {
        if (_audio is not null) _audio.MasterVolume = IsMuted ? 0 : Volume;
    }

    // A catch is heard on every acceptance the level reports (the bar fills after each one).
    private void Bind(LevelProgress? progress)
    {
        if (_progress is not null) _progress.OnBarFilled -= Progress_OnBarFilled;
        _progress = progress;
        if (_progress is not null) _progress.OnBarFilled += Progress_OnBarFilled;
    }

    private void Progress_OnBarFilled(float fill) => Play(GameSound.Catch);

    // The balls of the previous level are gone; their entries would only pile up.
    // Sized for the level's balls, so that a ball's first knock does not grow the table during play.
    private void BaseLevel_OnLevelStart(BaseLevel level)
    {
        _lastContactByBall.Clear();
        if (level != null) _lastContactByBall.EnsureCapacity(level.SceneObject.GetComponentsInChildren<Ball>(includeInactive: true).Count);
    }

    private void BaseLevel_OnLevelWin(BaseLevel level) => GameTweens.Delay(winJingleDelay, this, _playWin ??= PlayWin);

    private void PlayWin() => Play(GameSound.Win);

    private void BaseLevel_OnLevelLose(BaseLevel level) => Play(GameSound.Lose);
}
