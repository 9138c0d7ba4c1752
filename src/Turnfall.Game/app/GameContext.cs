using R3;
using Turnfall.Engine;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Scene;
using Turnfall.Game.Gameplay;
using Turnfall.Sdk;

namespace Turnfall.Game.App;

/// <summary>
/// What one running game keeps for its static entry points: the single-instance managers, the cached settings
/// records, the class-level events, the outside services, the random source, the timer counter and the level
/// progress the interface shows. It hangs on its runtime, so two games in one process share none of it.
/// <para>The game's static names (<c>GameManager.Instance</c>, <c>Block.OnRotateBlock</c>, <c>sc</c>, …) resolve
/// through <see cref="Current"/>: the game whose frame, hook or entered scope runs on the calling thread. Between
/// frames (tests, tools, start-up) enter a game with <see cref="TurnfallGame.Enter"/>; a game is entered on the
/// thread that starts it until it is disposed.</para>
/// </summary>
public sealed class GameContext
{
    private readonly Dictionary<Type, object> _instances = new();
    private readonly Dictionary<Type, object> _records = new();
    private SdkServices? _sdk;

    private GameContext(GameRuntime runtime) => Runtime = runtime;

    /// <summary>The game running a frame, a hook or an entered scope on this thread; an error when there is none.</summary>
    public static GameContext Current =>
        CurrentOrNull ?? throw new InvalidOperationException(
            "no game is running on this thread: game code runs inside its runtime's frames and hooks; between frames, " +
            "start a game with TurnfallGame.Start or enter a started one with game.Enter()");

    /// <summary>The game current on this thread, or null.</summary>
    public static GameContext? CurrentOrNull => GameRuntime.Current is { } runtime ? Of(runtime) : null;

    public GameRuntime Runtime { get; }

    public Log Log => Runtime.Log;

    /// <summary>The outside services (analytics, haptics, ads, attribution, social, debug console).</summary>
    public SdkServices Sdk => _sdk ?? throw new InvalidOperationException("the outside services of this game have not been set up");

    public SdkServices? SdkOrNull => _sdk;

    /// <summary>The game's random source: seeded once per game (a fixed seed makes headless runs repeat).</summary>
    public SeededRandom Random { get; private set; } = new(1);

    /// <summary>The level being played as its gameplay publishes it (null between levels); the interface binds to it.</summary>
    public ReactiveProperty<LevelProgress?> LevelProgress { get; } = new(null);

    /// <summary>Counter behind the timer identifiers (the last one handed out; the first is 1).</summary>
    internal int TimerCount { get; set; }

    internal GameEvents Events { get; } = new();

    /// <summary>The context of <paramref name="runtime"/>, made on first use (a bare runtime gets an empty one).</summary>
    public static GameContext Of(GameRuntime runtime) => runtime.GetOrAttach(static r => new GameContext(r));

    /// <summary>The context of the game <paramref name="component"/> belongs to, whichever game is current.</summary>
    public static GameContext Of(Component component) => Of(component.Runtime);

    /// <summary>The objects whose handlers are on each class-level event, in the order they are called, by event
    /// name ("Block.OnRotateBlock", …). For leak checks: no destroyed component should be among them.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<object?>> ListenerTargets() => Events.Targets();

    public void Seed(ulong seed) => Random = new SeededRandom(seed);

    internal void AttachSdk(SdkServices? sdk) => _sdk = sdk;

    /// <summary>The most recently registered manager of class T, or null.</summary>
    internal T? Instance<T>() where T : class => _instances.TryGetValue(typeof(T), out var found) ? (T)found : null;

    internal void Register<T>(T manager) where T : class => _instances[typeof(T)] = manager;

    internal T? CachedRecord<T>() where T : class => _records.TryGetValue(typeof(T), out var found) ? (T)found : null;

    internal void CacheRecord<T>(T record) where T : class => _records[typeof(T)] = record;
}
