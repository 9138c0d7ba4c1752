using System.Numerics;
using Turnfall.Engine.Scene;
using Turnfall.Game.App;
using Turnfall.Game.Gameplay;
using Turnfall.Game.Levels;
using Turnfall.Sdk.Haptics;

namespace Turnfall.Game.Tests.Gameplay;

/// <summary>Plays catalogue levels on the headless host: start at a saved level number, tap blocks through the
/// real input path, reach the level's parts by name.</summary>
internal static class PlayHarness
{
    /// <summary>A fresh game whose saved level number is <paramref name="levelIndex"/>, run until that level plays.</summary>
    public static TestGame StartAt(int levelIndex)
    {
        var game = TestGame.Start();
        StatisticsManager.Instance!.CurrentLevelNumber = levelIndex;
        game.RunUntil(() => LevelManager.Instance?.CurrentLevel is { CurrentState: LevelState.Playing }, 120, "the level to start");
        return game;
    }

    public static BaseLevel CurrentLevel => LevelManager.Instance!.CurrentLevel!;

    public static SceneObject Root => CurrentLevel.SceneObject;

    public static T On<T>() where T : class => Root.GetComponent<T>()!;

    public static Block BlockNamed(string name) => Root.FindDeep(name)!.GetComponent<Block>()!;

    public static Ball BallNamed(string name) => Root.FindDeep(name)!.GetComponent<Ball>()!;

    public static ConditionPlace CupNamed(string name) => Root.FindDeep(name)!.GetComponent<ConditionPlace>()!;

    /// <summary>Presses the pointer for one frame over <paramref name="world"/> in the main camera, then releases it.</summary>
    public static void Tap(TestGame game, Vector3 world)
    {
        var runtime = game.Runtime;
        var vp = runtime.MainCamera!.WorldToViewportPoint(world);
        var viewport = new Vector2(vp.X, vp.Y);
        var canvas = runtime.CanvasSize * viewport;
        runtime.Input.SetPointer(new Vector2(canvas.X, runtime.CanvasSize.Y - canvas.Y), canvas, viewport);
        runtime.Input.PointerDown();
        runtime.RunFixedFrame();
        runtime.Input.PointerUp();
        runtime.RunFixedFrame();
    }

    public static void Tap(TestGame game, Block block) => Tap(game, block.Transform.Position);

    /// <summary>Moves a ball (and its body, at the next step) to <paramref name="position"/>, at rest.</summary>
    public static void Place(Ball ball, Vector3 position)
    {
        ball.Transform.Position = position;
        ball.Rb!.Velocity = Vector3.Zero;
        ball.Rb.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Records the haptics the game plays.</summary>
    public static List<HapticKind> RecordHaptics(TestGame game)
    {
        var sink = new HapticRecorder();
        game.Game.Sdk.DesktopHaptics!.SoundSink = sink;
        return sink.Played;
    }

    private sealed class HapticRecorder : IHapticSoundSink
    {
        public List<HapticKind> Played { get; } = new();

        public void Play(HapticKind kind, HapticClick click) => Played.Add(kind);
    }
}
