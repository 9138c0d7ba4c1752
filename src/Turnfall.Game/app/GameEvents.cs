using Turnfall.Engine.Scene;
using Turnfall.Game.Gameplay;
using Turnfall.Game.Levels;

namespace Turnfall.Game.App;

/// <summary>The handler lists behind one game's class-level events (each raised in subscription order).</summary>
internal sealed class GameEvents
{
    public Action? GameStarted;
    public Action<int>? LevelChanged;
    public Action<int>? CoinsChanged;
    public Action<BaseLevel>? LevelStart;
    public Action<BaseLevel>? LevelWin;
    public Action<BaseLevel>? LevelLose;
    public Action<Block, float>? RotateBlock;

    /// <summary>The events a handler joins or leaves: those of its component's own game when it is a component's
    /// method, otherwise those of the current game.</summary>
    public static GameEvents For(Delegate? handler) =>
        (handler?.Target is Component { SceneObject: { } o } ? GameContext.Of(o.Runtime) : GameContext.Current).Events;

    public IReadOnlyDictionary<string, IReadOnlyList<object?>> Targets() => new Dictionary<string, IReadOnlyList<object?>>
    {
        ["GameManager.OnGameStarted"] = TargetsOf(GameStarted),
        ["StatisticsManager.OnLevelChanged"] = TargetsOf(LevelChanged),
        ["StatisticsManager.OnCoinsChanged"] = TargetsOf(CoinsChanged),
        ["BaseLevel.OnLevelStart"] = TargetsOf(LevelStart),
        ["BaseLevel.OnLevelWin"] = TargetsOf(LevelWin),
        ["BaseLevel.OnLevelLose"] = TargetsOf(LevelLose),
        ["Block.OnRotateBlock"] = TargetsOf(RotateBlock),
    };

    private static IReadOnlyList<object?> TargetsOf(Delegate? handlers) =>
        handlers?.GetInvocationList().Select(d => d.Target).ToArray() ?? Array.Empty<object?>();
}
