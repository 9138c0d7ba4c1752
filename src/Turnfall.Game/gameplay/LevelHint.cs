using Turnfall.Engine.Scene;

namespace Turnfall.Game.Gameplay;

/// <summary>
/// A short line of text for the level where an idea first appears ("Grey balls wake when another ball hits
/// them"), on the level's root beside its <see cref="LevelController"/>. The controller hands it to the level's
/// <see cref="LevelProgress"/> at level start, before the tutorial and the referee start; the game screen shows it
/// from then until the first block turn. A level without one, or with an empty text, shows nothing.
/// </summary>
public sealed class LevelHint : Component
{
    /// <summary>The line shown; one short sentence reads best.</summary>
    public string text = "";

    private LevelProgress? _progress;
    private Action<Block, float>? _onRotateBlock;

    /// <summary>Shows the hint on <paramref name="progress"/> and hides it there at the first block turn. Called by
    /// the level controller at level start.</summary>
    internal void Begin(LevelProgress progress)
    {
        StopListening();
        string line = (text ?? "").Trim();
        if (line.Length == 0) return;
        _progress = progress;
        progress.ShowLevelHint(line);
        Block.OnRotateBlock += _onRotateBlock ??= Block_OnRotateBlock;
    }

    private void Block_OnRotateBlock(Block block, float rotateDuration)
    {
        _progress?.HideLevelHint();
        StopListening();
    }

    private void StopListening()
    {
        if (_progress is null) return;
        Block.OnRotateBlock -= _onRotateBlock;
        _progress = null;
    }

    protected override void OnDestroyed() => StopListening();
}
