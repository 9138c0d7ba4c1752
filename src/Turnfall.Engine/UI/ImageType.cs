namespace Turnfall.Engine.UI;

/// <summary>How an <see cref="Image"/> shows its sprite.</summary>
public enum ImageType
{
    /// <summary>The whole sprite over the rect (nine-sliced when the sprite has borders).</summary>
    Simple = 0,

    /// <summary>Only the part given by <see cref="Image.fillAmount"/>, filled horizontally from <see cref="Image.fillOrigin"/>.</summary>
    Filled = 1,
}
