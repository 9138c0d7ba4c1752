using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;
using Turnfall.Game.App;

namespace UI;

/// <summary>The stars of the win screen: as many are lit as the level just won reached, the rest show as
/// outlines (a level won early with the win button shows fewer than three). It reads the stars from the level
/// progress the game publishes; with no counting level every star is lit.</summary>
public sealed class UIStarsResultView : Component
{
    public List<Image> stars = new();
    public Sprite? reachedSprite;
    public Sprite? unreachedSprite;

    /// <summary>Stars lit by the last refresh.</summary>
    public int Reached { get; private set; }

    protected override void OnCreate() => Refresh();

    public void Refresh()
    {
        var progress = GameContext.Of(this).LevelProgress.Value;
        int reached = progress is { IsCounting: true } ? progress.StarsReached : stars.Count;
        Reached = Math.Min(reached, stars.Count);
        for (int i = 0; i < stars.Count; i++)
        {
            var image = stars[i];
            if (image == null) continue;
            var sprite = i < Reached ? reachedSprite : unreachedSprite;
            if (sprite is not null) image.sprite = sprite;
        }
    }
}
