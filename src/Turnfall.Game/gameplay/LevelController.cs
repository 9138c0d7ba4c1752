using Turnfall.Engine.Scene;
using Turnfall.Game.Levels;

namespace Turnfall.Game.Gameplay;

/// <summary>Wires a level's gameplay: colours the level when it is created, and at level start starts the
/// tutorial (if any), the block-tap handler, the ball carrier and the referee, in that order.</summary>
public sealed class LevelController : Component
{
    public List<Ball> balls = new();
    public RotateBallsWithBlockController? rotateBallsWithBlockController;
    public RotateBlocksController? rotateBlocksController;
    public ProgressController? progressController;
    public LevelPaletteController? levelPaletteController;
    public TutorialController? tutorialController;

    protected override void OnCreate()
    {
        BaseLevel.OnLevelStart += Level_OnLevelStart;
        levelPaletteController?.Init();
    }

    protected override void OnDestroyed() => BaseLevel.OnLevelStart -= Level_OnLevelStart;

    private void Level_OnLevelStart(BaseLevel level)
    {
        if (tutorialController != null) tutorialController.Init();
        rotateBlocksController?.Init();
        rotateBallsWithBlockController?.Init(balls, progressController?.BallMissController);
        progressController?.Init(balls);
    }
}
