using CustomUI;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Templates;
using Turnfall.Game.App;

namespace Turnfall.Game.Levels;

/// <summary>
/// Turns the saved level number into a live level: takes the template from the catalogue, creates the copy
/// (destroying the previous one at the end of the frame), brings a fresh game screen and starts the level when
/// that screen begins to show. Restarts count attempts and send "LevelRestart".
/// </summary>
public sealed class LevelManager : Singleton<LevelManager>
{
    /// <summary>Play <see cref="testLevel"/> instead of the catalogue (cleared when the manager is created).</summary>
    public bool isTesting;

    public Template? testLevel;

    public LevelList? levelList;

    /// <summary>The current attempt at the current level, from 1 (memory only).</summary>
    public int Attempts = 1;

    public BaseLevel? CurrentLevel { get; private set; }

    public Template? currentLevelPrefab;

    protected override void OnCreate()
    {
        base.OnCreate();
        isTesting = false;
    }

    protected override void OnFirstFrame() => StartLevel(StatisticsManager.Instance?.CurrentLevelNumber ?? 0, false);

    /// <summary>Plays the level of stored number <paramref name="index"/> from attempt 1. <paramref name="isLose"/>
    /// has no effect.</summary>
    public void StartLevel(int index, bool isLose)
    {
        _ = isLose;
        Attempts = 1;
        var template = isTesting ? testLevel : levelList?.GetLevelPrefab(index);
        if (template is null)
        {
            Log.Error($"no level template for level index {index}: the level catalogue is empty or missing");
            return;
        }
        currentLevelPrefab = template;
        CurrentLevel = SpawnLevel(template);
        GUIManager.ShowScreen(ScreenType.GameScreen, OnGameScreenShowStart, null);
    }

    /// <summary>Plays the current template again as the next attempt. Ignored once the level is won: from then on
    /// only its win screen leads on.</summary>
    public void RestartLevel()
    {
        if (currentLevelPrefab is null) return;
        // A won level has already advanced the stored number and waits for its win screen; restarting now would
        // replay it under the next number and palette and the win screen would cut into it.
        if (CurrentLevel != null && CurrentLevel.CurrentState == LevelState.Win) return;
        Attempts++;
        BaseLevel.SendLevelEvent("LevelRestart");
        CurrentLevel = SpawnLevel(currentLevelPrefab);
        GUIManager.ShowScreen(ScreenType.GameScreen, OnGameScreenShowStart, null);
    }

    private void OnGameScreenShowStart(Screen screen)
    {
        _ = screen;
        if (CurrentLevel != null) CurrentLevel.StartLevel();
    }

    private BaseLevel? SpawnLevel(Template template)
    {
        if (CurrentLevel != null)
        {
            CurrentLevel.Retire();
            CurrentLevel.SceneObject.Destroy();
        }
        SceneObject root;
        try { root = template.Instantiate(SceneObject); }
        catch (TemplateException ex)
        {
            // Nothing of a failed copy is left in the scene; the game screen still comes, without a level.
            Log.Error($"the level '{template.Name}' could not be created: {ex.Message}");
            return null;
        }
        var level = root.GetComponent<BaseLevel>();
        if (level is null) Log.Error($"level template '{template.Name}' has no level component on its root");
        return level;
    }
}
