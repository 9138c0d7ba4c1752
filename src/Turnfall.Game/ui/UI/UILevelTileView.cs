using System.Globalization;
using Turnfall.Engine;
using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;

namespace UI;

/// <summary>One level on the level map: its number, its best stars, and a button that plays it. The player's
/// current level (the next one to beat) stands out in its own colour.</summary>
public sealed class UILevelTileView : Component
{
    public Button? button;
    public Image? background;
    public Text? numberLabel;
    public List<Image> stars = new();
    public Sprite? reachedSprite;
    public Sprite? unreachedSprite;
    public Color wonColor = Color.White;
    public Color currentColor = Color.FromHex("#FFC83D");

    /// <summary>The stored level number (from 0) this tile plays.</summary>
    public int LevelIndex { get; private set; } = -1;

    /// <summary>Stars lit on the tile.</summary>
    public int Stars { get; private set; }

    /// <summary>Shows level <paramref name="levelIndex"/> (players see it plus one) with <paramref name="bestStars"/>
    /// lit; <paramref name="onPlay"/> runs with the level index when the tile is clicked.</summary>
    public void Init(int levelIndex, int bestStars, bool isCurrent, Action<int> onPlay)
    {
        LevelIndex = levelIndex;
        Stars = Math.Clamp(bestStars, 0, stars.Count);
        if (numberLabel != null) numberLabel.text = (levelIndex + 1).ToString(CultureInfo.InvariantCulture);
        if (background != null) background.color = isCurrent ? currentColor : wonColor;
        for (int i = 0; i < stars.Count; i++)
        {
            var image = stars[i];
            if (image == null) continue;
            var sprite = i < Stars ? reachedSprite : unreachedSprite;
            if (sprite is not null) image.sprite = sprite;
        }
        if (button != null) button.onClick.AddListener(() => onPlay(LevelIndex));
    }
}
