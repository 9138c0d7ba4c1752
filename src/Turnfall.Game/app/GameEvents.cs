using Turnfall.Engine.Scene;
using Turnfall.Engine.Util;
using Turnfall.Game.Gameplay;
using Turnfall.Game.Levels;

namespace Turnfall.Game.App;

/// <summary>The handler lists behind one game's class-level events (each raised in subscription order; joining and
/// leaving allocate nothing).</summary>
internal sealed class GameEvents
{
    public readonly HandlerList<Action> GameStarted = new();
    public readonly HandlerList<Action<int>> LevelChanged = new();
    public readonly HandlerList<Action<int>> CoinsChanged = new();
    public readonly HandlerList<Action<BaseLevel>> LevelStart = new();
    public readonly HandlerList<Action<BaseLevel>> LevelWin = new();
    public readonly HandlerList<Action<BaseLevel>> LevelLose = new();
    public readonly HandlerList<Action<Block, float>> RotateBlock = new(64);

    /// <summary>The events a handler joins or leaves: those of its component's own game when it is a component's
    /// method, otherwise those of the current game.</summary>
    public static GameEvents For(Delegate? handler) =>
        (handler?.Target is Component { SceneObject: { } o } ? GameContext.Of(o.Runtime) : GameContext.Current).Events;

    public static void Raise(HandlerList<Action> handlers)
    {
        using var h = handlers.Snapshot();
        foreach (var f in h.Items) f();
    }

    public static void Raise<TArg>(HandlerList<Action<TArg>> handlers, TArg arg)
    {
        using var h = handlers.Snapshot();
        foreach (var f in h.Items) f(arg);
    }

    public static void Raise<TArg1, TArg2>(HandlerList<Action<TArg1, TArg2>> handlers, TArg1 arg1, TArg2 arg2)
    {
        using var h = handlers.Snapshot();
        foreach (var f in h.Items) f(arg1, arg2);
    }

    public IReadOnlyDictionary<string, IReadOnlyList<object?>> Targets() => new Dictionary<string, IReadOnlyList<object?>>
    {
        ["GameManager.OnGameStarted"] = GameStarted.Targets(),
        ["StatisticsManager.OnLevelChanged"] = LevelChanged.Targets(),
        ["StatisticsManager.OnCoinsChanged"] = CoinsChanged.Targets(),
        ["BaseLevel.OnLevelStart"] = LevelStart.Targets(),
        ["BaseLevel.OnLevelWin"] = LevelWin.Targets(),
        ["BaseLevel.OnLevelLose"] = LevelLose.Targets(),
        ["Block.OnRotateBlock"] = RotateBlock.Targets(),
    };
}
