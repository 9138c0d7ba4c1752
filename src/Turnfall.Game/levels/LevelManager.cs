using CustomUI;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Templates;
using Turnfall.Game.App;

namespace Turnfall.Game.Levels;

/// <summary>
/// Turns the saved level number into a live level: takes the template from the catalogue, creates the copy
/// (destroying the previous one at the end of the frame), brings a fresh game screen and starts the level when
/// that screen begins to show. Restarts count attempts and send "LevelRestart". A catalogue entry that cannot
/// be created (its file is broken, or it has no level component) is reported once and skipped: the next playable
/// entry is played in its place and the saved number moves on to it.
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

    private readonly HashSet<Template> _broken = new();

    /// <summary>Catalogue entries found broken this session (each reported once and skipped).</summary>
    public IReadOnlyCollection<Template> BrokenLevels => _broken;

    /// <summary>The stored level number (from 0) of the level being played: the saved progress, or an earlier level
    /// the player chose on the level map. Set by <see cref="StartLevel"/>; analytics and the screens report it.</summary>
    public int PlayedLevelNumber { get; private set; }

    /// <summary>The outcome of the latest win (stars, the best before it), recorded when the level is won; null
    /// before the first win.</summary>
    public LevelResult? LastWin { get; private set; }

    /// <summary>Whether the player may restart the current level now: there is one, and it has not been won (once
    /// won, the next thing is the win screen). The game screen's button, the pause panel and the restart keys ask
    /// this; <see cref="RestartLevel"/> itself does not.</summary>
    public bool CanRestart => CurrentLevel != null && currentLevelPrefab is not null && CurrentLevel.CurrentState != LevelState.Win;

    /// <summary>Whether the player may leave the current level for the level map now: not while a won level waits
    /// for its win screen (that screen would then come over the map).</summary>
    public bool CanLeaveLevel => CurrentLevel == null || CurrentLevel.CurrentState != LevelState.Win || IsWinScreenShown;

    private static bool IsWinScreenShown => GUIManager.Instance?.ScreenManager?.ActualScreen.Value is { CurrentScreenType: ScreenType.WinScreen };

    protected override void OnCreate()
    {
        base.OnCreate();
        isTesting = false;
        BaseLevel.OnLevelWin += BaseLevel_OnLevelWin;
    }

    protected override void OnDestroyed() => BaseLevel.OnLevelWin -= BaseLevel_OnLevelWin;

    protected override void OnFirstFrame() => StartLevel(StatisticsManager.Instance?.CurrentLevelNumber ?? 0, false);

    /// <summary>Plays the level of stored number <paramref name="index"/> from attempt 1. <paramref name="isLose"/>
    /// has no effect.</summary>
    public void StartLevel(int index, bool isLose)
    {
        _ = isLose;
        Attempts = 1;
        // The catalogue plays its first entry for a negative number.
        PlayedLevelNumber = Math.Max(0, index);
        var template = isTesting ? testLevel : levelList?.GetLevelPrefab(index);
        if (template is null)
        {
            string where = levelList is null ? "" : $" ({Runtime.Templates.Records.FileOf(levelList) ?? "not read from a file"})";
            Log.Error($"no level template for level index {index}: the level catalogue{where} is empty or missing");
            return;
        }
        RetireCurrentLevel();
        var level = _broken.Contains(template) ? null : SpawnLevel(template);
        if (level is null && !isTesting) (template, level) = SpawnNextPlayable(index, template);
        currentLevelPrefab = template;
        CurrentLevel = level;
        GUIManager.ShowScreen(ScreenType.GameScreen, OnGameScreenShowStart, null);
    }

    /// <summary>The first entry after <paramref name="index"/> that can be created (past the catalogue's end, further
    /// draws), at most one try per catalogue entry; the saved number moves to an entry played from the list.</summary>
    private (Template, BaseLevel?) SpawnNextPlayable(int index, Template failed)
    {
        int count = levelList?.levels.Count ?? 0;
        for (int step = 1; step <= count; step++)
        {
            int next = index >= int.MaxValue - step ? int.MaxValue : Math.Max(0, index) + step;
            var candidate = levelList!.GetLevelPrefab(next);
            if (candidate is null || _broken.Contains(candidate)) continue;
            var level = SpawnLevel(candidate);
            if (level is null) continue;
            if (next < count && StatisticsManager.Instance is { } stats) stats.CurrentLevelNumber = next;
            return (candidate, level);
        }
        Log.Once("no-playable-level", Turnfall.Engine.Logging.LogLevel.Error, "no level of the catalogue can be created; the game screen shows without a level");
        return (failed, null);
    }

    /// <summary>Plays the current template again as the next attempt.</summary>
    public void RestartLevel()
    {
        if (currentLevelPrefab is null) return;
        Attempts++;
        BaseLevel.SendLevelEvent("LevelRestart");
        RetireCurrentLevel();
        CurrentLevel = SpawnLevel(currentLevelPrefab);
        GUIManager.ShowScreen(ScreenType.GameScreen, OnGameScreenShowStart, null);
    }

    /// <summary>Leaves the level being played (it is destroyed at the end of the frame; no analytics event) and
    /// shows the level map. Does nothing while <see cref="CanLeaveLevel"/> is false.</summary>
    public void ShowLevelMap()
    {
        if (!CanLeaveLevel) return;
        // Gone before the current screen starts to hide, so nothing can be won behind the map.
        if (CurrentLevel != null)
        {
            CurrentLevel.Retire();
            CurrentLevel.SceneObject.Destroy();
            CurrentLevel = null;
        }
        GUIManager.ShowScreen(ScreenType.LevelMapScreen, null, null);
    }

    // The stars are read here, as the level is won, while its progress is still the one published.
    private void BaseLevel_OnLevelWin(BaseLevel level)
    {
        if (level != CurrentLevel) return;
        var progress = GameContext.Of(this).LevelProgress.Value;
        int stars = progress is { IsCounting: true } ? progress.StarsReached : StatisticsManager.MaxStars;
        stars = Math.Clamp(stars, 0, StatisticsManager.MaxStars);
        var stats = StatisticsManager.Instance;
        int previous = stats?.GetBestStars(PlayedLevelNumber) ?? 0;
        bool risen = stats?.RecordStars(PlayedLevelNumber, stars) ?? false;
        LastWin = new LevelResult(PlayedLevelNumber, stars, previous, risen);
    }

    private void OnGameScreenShowStart(Screen screen)
    {
        _ = screen;
        if (CurrentLevel == null) return;
        CurrentLevel.StartLevel();
        // The level's bodies join now, in its start frame, not in its first frame of play.
        Runtime.Physics.JoinPendingBodies();
    }

    /// <summary>Destroys the level in play (at the end of the frame) before another one is created.</summary>
    private void RetireCurrentLevel()
    {
        if (CurrentLevel == null) return;
        CurrentLevel.Retire();
        CurrentLevel.SceneObject.Destroy();
        CurrentLevel = null;
    }

    private BaseLevel? SpawnLevel(Template template)
    {
        SceneObject root;
        try { root = template.Instantiate(SceneObject); }
        catch (TemplateException ex)
        {
            // Nothing of a failed copy is left in the scene.
            MarkBroken(template, ex.Message, $"the level '{template.Name}' could not be created: {ex.Message}");
            return null;
        }
        var level = root.GetComponent<BaseLevel>();
        if (level is null)
        {
            root.Destroy();
            MarkBroken(template, template.Name, $"level template '{template.Name}' ({template.File}) has no level component on its root");
        }
        return level;
    }

    /// <summary>Remembers a broken entry and reports it; entries broken by one cause (a nested template every level
    /// uses) are reported once, with the first of them.</summary>
    private void MarkBroken(Template template, string cause, string error)
    {
        if (_broken.Add(template)) Log.Once("broken-level|" + cause, Turnfall.Engine.Logging.LogLevel.Error, error + (isTesting ? "" : "; it is skipped"));
    }

    /// <summary>
    /// Rebuilds the level in play from <paramref name="template"/> (a designer tool's hot reload, with the template
    /// just read again from its changed file), keeping the camera where it is: the new copy replaces the old one
    /// (which goes at the end of the frame), a fresh game screen comes and the level starts when it shows, like a
    /// restart but without counting an attempt or sending "LevelRestart". The template also replaces the test
    /// level in test mode. A template that cannot be created leaves the level in play untouched and returns why
    /// (<c>file:line: path: problem</c>); null when the level was rebuilt.
    /// </summary>
    public string? ReloadLevel(Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var camera = Services.CameraController.Instance?.Camera?.Transform;
        var (position, rotation) = camera is null ? default : (camera.Position, camera.Rotation);
        SceneObject root;
        try { root = template.Instantiate(SceneObject); }
        catch (TemplateException ex) { return ex.Message; }
        var level = root.GetComponent<BaseLevel>();
        if (level is null)
        {
            root.Destroy();
            return $"{template.File}: $: level template '{template.Name}' has no level component on its root";
        }
        // The copy's creation placed the camera at its start view, and a first step would glide it; both are undone.
        void KeepCamera()
        {
            if (camera is null || camera.SceneObject.IsDestroyed) return;
            Util.GameTweens.Kill(camera);
            camera.Position = position;
            camera.Rotation = rotation;
        }
        KeepCamera();
        RetireCurrentLevel();
        _broken.Remove(template);
        currentLevelPrefab = template;
        if (isTesting) testLevel = template;
        CurrentLevel = level;
        GUIManager.ShowScreen(ScreenType.GameScreen, screen =>
        {
            OnGameScreenShowStart(screen);
            KeepCamera();
        }, null);
        return null;
    }
}
