using Turnfall.Engine.Scene;
using Turnfall.Game.Levels;

namespace UI;

/// <summary>
/// Shows the stages of the level being played on the game screen. For a level made of steps it brings up the
/// <see cref="levelScreenInfo"/> panel with one mark per step; each step won marks its stage passed, a lost level
/// marks the stage being played failed, and a won level marks the stages still open passed. Other levels leave the
/// panel hidden. It sets the panel up as a level starts and watches the current level's state in its per-frame hook
/// (phase 6), so the level flow needs no further events.
/// </summary>
public sealed class StageMarksController : Component
{
    public LevelScreenInfo? levelScreenInfo;

    private BaseLevel? _level;
    private bool _multiStep;
    private bool _lossMarked;

    private Action<BaseLevel>? _onLevelStart;

    protected override void OnCreate()
    {
        levelScreenInfo?.SceneObject.SetActive(false);
        // The panel's marks are made as the level starts, not in its first frame of play.
        _onLevelStart = OnLevelStart;
        BaseLevel.OnLevelStart += _onLevelStart;
    }

    protected override void OnDestroyed() => BaseLevel.OnLevelStart -= _onLevelStart;

    private void OnLevelStart(BaseLevel started)
    {
        var level = LevelManager.Instance?.CurrentLevel;
        if (!ReferenceEquals(level, _level)) Attach(level);
    }

    protected override void OnUpdate()
    {
        var level = LevelManager.Instance?.CurrentLevel;
        if (!ReferenceEquals(level, _level)) Attach(level);
        if (!_multiStep || _level == null || levelScreenInfo is not { } info) return;

        var steps = _level.levelSteps;
        int passed = 0;
        if (_level.CurrentState == LevelState.Win) passed = steps.Count;
        else
            for (int i = 0; i < steps.Count; i++)
                if (steps[i] != null && steps[i].CurrentState == LevelState.Win) passed++;
        while (info.completedStageCount < Math.Min(passed, info.stageCount)) info.UpdateProgress(true, null);
        if (_level.CurrentState == LevelState.Lose && !_lossMarked)
        {
            _lossMarked = true;
            info.UpdateProgress(false, null);
        }
    }

    private void Attach(BaseLevel? level)
    {
        _level = level;
        _lossMarked = false;
        _multiStep = level != null && level.isMultiStep && level.levelSteps.Count > 0;
        if (levelScreenInfo is not { } info) return;
        info.SceneObject.SetActive(_multiStep);
        if (!_multiStep) return;
        // A new level counts its stages from the first.
        info.completedStageCount = 0;
        info.Initialize(level!.levelSteps.Count);
        info.stagesProgress?.Show();
    }
}
