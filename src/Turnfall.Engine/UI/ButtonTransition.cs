namespace Turnfall.Engine.UI;

/// <summary>How a <see cref="Button"/> shows its state on its target graphic.</summary>
public enum ButtonTransition
{
    None = 0,

    /// <summary>The target graphic's colour is multiplied by the colour of the current state.</summary>
    ColorTint = 1,
}
