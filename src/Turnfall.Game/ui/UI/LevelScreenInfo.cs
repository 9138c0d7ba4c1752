using System.Globalization;
using Kelo.UiSystem;
using Turnfall.Engine.UI;
using Turnfall.Game.App;

namespace UI;

/// <summary>The level information panel of a level made of stages: the level number and a row of stage marks,
/// marked one stage after another as each is passed or failed.</summary>
public sealed class LevelScreenInfo : View
{
    public Text? levelCounter;
    public StagesProgress? stagesProgress;

    /// <summary>Stages already marked.</summary>
    public int completedStageCount;

    /// <summary>Stages of the level.</summary>
    public int stageCount;

    /// <summary>Builds the marks for <paramref name="stagesCount"/> stages. <see cref="completedStageCount"/> is kept,
    /// so a second call goes on counting from where the first left off.</summary>
    public void Initialize(int stagesCount)
    {
        stageCount = stagesCount;
        if (levelCounter is not null)
        {
            int shown = (StatisticsManager.Instance?.CurrentLevelNumber ?? 0) + 1;
            levelCounter.text = "Level: " + shown.ToString(CultureInfo.InvariantCulture);
        }
        stagesProgress?.Init(stageCount);
    }

    /// <summary>Marks the next stage as passed or failed and runs <paramref name="callback"/> when its colouring
    /// ends; once every stage is marked it does nothing, and the callback does not run.</summary>
    public void UpdateProgress(bool isSuccess, Action? callback)
    {
        if (completedStageCount >= stageCount) return;
        stagesProgress?.SetProgress(completedStageCount, isSuccess, callback);
        completedStageCount++;
    }
}
