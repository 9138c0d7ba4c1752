using Turnfall.Engine.Scene;
using Turnfall.Game.App;

namespace Turnfall.Game.Gameplay;

/// <summary>Colours the level with the palette of the level number played (cycling through the palettes).</summary>
public sealed class LevelPaletteController : Component
{
    public void Init()
    {
        var container = LevelPaletteContainer.Instance;
        int n = container.paletteInfos.Count;
        if (n == 0) return;
        int level = Levels.LevelManager.Instance?.PlayedLevelNumber ?? StatisticsManager.Instance?.CurrentLevelNumber ?? 0;
        container.SetColors(container.paletteInfos[((level % n) + n) % n]);
    }
}
