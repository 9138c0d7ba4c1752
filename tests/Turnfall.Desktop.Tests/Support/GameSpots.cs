using System.Numerics;
using CustomUI;
using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;
using Turnfall.Game.App;
using Turnfall.Game.Levels;
using UI;

namespace Turnfall.Desktop.Tests.Support;

/// <summary>
/// Where the shipped game shows things in a window of a given size: the same game, from the same assets beside the
/// tests, is run headless to the same state and its rects and scene points are read and mapped into window pixels
/// (the headless 3D view has the aspect of the canvas above the banner's strip, which is the window's at 540 × 960). Layout changes in the data
/// move the clicks with them.
/// </summary>
internal sealed class GameSpots : IDisposable
{
    private readonly TurnfallGame _game;
    private readonly Vector2 _window;

    /// <summary>A headless game at stored level index <paramref name="levelIndex"/>, run until that level plays.</summary>
    public GameSpots(int levelIndex, int windowWidth = 540, int windowHeight = 960)
    {
        _game = TurnfallGame.Start(new GameOptions { AssetsRoot = Path.Combine(AppContext.BaseDirectory, "assets"), Environment = _ => null });
        _window = new Vector2(windowWidth, windowHeight);
        using (_game.Enter()) StatisticsManager.Instance!.CurrentLevelNumber = levelIndex;
        Run(() => LevelManager.Instance?.CurrentLevel is { CurrentState: LevelState.Playing }, "the level to start");
    }

    // The window's layout as the backend makes it, with the banner's strip the game keeps clear as it is now.
    private CanvasViewport Viewport => CanvasViewport.Expand(_window, _game.Runtime.DesignCanvasSize, _game.Runtime.BottomInset);

    /// <summary>The centre of <paramref name="rect"/> in window pixels (origin top-left).</summary>
    public (int X, int Y) Centre(Component onRect)
    {
        var rect = onRect.SceneObject.RectTransform ?? throw new ArgumentException($"{onRect} is not an interface object");
        var p = Viewport.CanvasToWindow(rect.CanvasRect.Center);
        return ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
    }

    /// <summary>Where the scene object named <paramref name="name"/> of the current level appears, in window pixels.</summary>
    public (int X, int Y) SceneObject(string name)
    {
        using var scope = _game.Enter();
        var target = LevelManager.Instance!.CurrentLevel!.SceneObject.FindDeep(name) ?? throw new ArgumentException($"no '{name}' in the level");
        var vp = _game.Runtime.MainCamera!.WorldToViewportPoint(target.Transform.Position);
        var p = Viewport.ViewportToWindow(new Vector2(vp.X, vp.Y));
        return ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
    }

    /// <summary>Pauses and returns the panel once it is up.</summary>
    public PausePanelView Pause()
    {
        using (_game.Enter()) PauseManager.Instance!.Pause();
        Run(() => true, "");
        return PauseManager.Instance!.Panel!;
    }

    /// <summary>Leaves the level for the level map and returns the map once it has shown.</summary>
    public LevelMapScreen LevelMap()
    {
        using (_game.Enter())
        {
            PauseManager.Instance!.Resume();
            LevelManager.Instance!.ShowLevelMap();
        }
        Run(() => GUIManager.Instance!.ScreenManager!.ActualScreen.Value is LevelMapScreen { currentViewState: Kelo.UiSystem.View.ViewState.ShowFinish }, "the level map");
        return (LevelMapScreen)GUIManager.Instance!.ScreenManager!.ActualScreen.Value!;
    }

    /// <summary>Wins the level as its win button would (no star) and returns the win screen once it has shown.</summary>
    public WinScreen WinScreen()
    {
        using (_game.Enter()) LevelManager.Instance!.CurrentLevel!.WinLevel();
        Run(() => GUIManager.Instance!.ScreenManager!.ActualScreen.Value is WinScreen { currentViewState: Kelo.UiSystem.View.ViewState.ShowFinish }, "the win screen");
        return (WinScreen)GUIManager.Instance!.ScreenManager!.ActualScreen.Value!;
    }

    private void Run(Func<bool> until, string what)
    {
        for (int i = 0; i < 600; i++)
        {
            _game.Runtime.RunFixedFrame();
            using (_game.Enter())
                if (until()) return;
        }
        throw new InvalidOperationException($"the headless game never reached {what}");
    }

    public void Dispose() => _game.Dispose();
}
