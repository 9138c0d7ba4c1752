using Turnfall.Engine.Scene;
using Turnfall.Game.App;
using Turnfall.Game.Levels;

namespace Turnfall.Game.Gameplay;

/// <summary>Wires a level's gameplay: colours the level when it is created, and at level start starts the
/// tutorial (if any), the block-tap handler, the ball carrier and the referee, in that order. At level start it
/// publishes the level's <see cref="LevelProgress"/> on the game context, for the interface to bind to.</summary>
public sealed class LevelController : Component
{
    public List<Ball> balls = new();
    public RotateBallsWithBlockController? rotateBallsWithBlockController;
    public RotateBlocksController? rotateBlocksController;
    public ProgressController? progressController;
    public LevelPaletteController? levelPaletteController;
    public TutorialController? tutorialController;

    private LevelProgress? _progress;

    protected override void OnCreate()
    {
        BaseLevel.OnLevelStart += Level_OnLevelStart;
        levelPaletteController?.Init();
    }

    protected override void OnDestroyed()
    {
        BaseLevel.OnLevelStart -= Level_OnLevelStart;
        // A level on its way out leaves nothing for the interface to show.
        var published = GameContext.Of(this).LevelProgress;
        if (_progress is not null && ReferenceEquals(published.Value, _progress)) published.Value = null;
    }

    private void Level_OnLevelStart(BaseLevel level)
    {
        // Published before the tutorial and the referee start, so the screen shown now sees their first requests.
        _progress = new LevelProgress(WinCurrentLevel);
        GameContext.Of(this).LevelProgress.Value = _progress;
        if (tutorialController != null)
        {
            tutorialController.Progress = _progress;
            tutorialController.Init();
        }
        rotateBlocksController?.Init();
        rotateBallsWithBlockController?.Init(balls, progressController?.BallMissController);
        if (progressController is not null) progressController.Progress = _progress;
        progressController?.Init(balls);
    }

    /// <summary>The early-win button's action: wins the level manager's current level (ignored once it has ended).</summary>
    private static void WinCurrentLevel()
    {
        var level = LevelManager.Instance?.CurrentLevel;
        if (level != null) level.WinLevel();
    }
}
