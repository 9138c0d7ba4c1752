using System.Numerics;

namespace Turnfall.Engine.UI;

/// <summary>One laid-out line of a <see cref="TextLayout"/>: its characters, its top-left corner relative to the
/// text rect's bottom-left corner (canvas units, y up, so Y is the top edge of the line) and its width.</summary>
public readonly record struct TextLine(string Text, Vector2 TopLeft, float Width);
