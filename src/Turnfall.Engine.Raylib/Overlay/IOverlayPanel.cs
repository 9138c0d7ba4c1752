namespace Turnfall.Engine.Raylib.Overlay;

/// <summary>A window of the debug overlay. The overlay opens an ImGui window titled <see cref="Title"/> and
/// calls <see cref="Draw"/> inside it once per frame while the overlay is open; Draw adds widgets only.</summary>
public interface IOverlayPanel
{
    string Title { get; }

    void Draw();
}
