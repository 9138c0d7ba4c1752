using System.Numerics;

namespace Turnfall.Engine.Raylib.Ui;

/// <summary>One raylib call of the interface pass, as recorded by <see cref="UiRenderer.Recording"/>: a textured
/// quad (<see cref="Font"/> null) or a line of text. The drawing benchmark's bare loop replays these with plain
/// raylib calls.</summary>
internal readonly record struct UiDrawCommand(
    Raylib_cs.Texture2D Texture, Raylib_cs.Rectangle Source, Raylib_cs.Rectangle Dest, Vector2 Origin, float Rotation, Raylib_cs.Color Tint,
    Raylib_cs.Font? Font = null, string? Text = null, Vector2 At = default, Vector2 Pivot = default, int Size = 0)
{
    /// <summary>Draws it again with the raylib call that drew it.</summary>
    public void Replay()
    {
        if (Font is not { } font)
        {
            Raylib_cs.Raylib.DrawTexturePro(Texture, Source, Dest, Origin, Rotation, Tint);
            return;
        }
        if (Rotation == 0) Raylib_cs.Raylib.DrawTextEx(font, Text!, At, Size, 0, Tint);
        else Raylib_cs.Raylib.DrawTextPro(font, Text!, Pivot, Pivot - At, Rotation, Size, 0, Tint);
    }
}
