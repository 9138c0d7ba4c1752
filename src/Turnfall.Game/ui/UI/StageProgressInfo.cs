using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;

namespace UI;

/// <summary>One stage mark of a <see cref="StagesProgress"/> row, made from a template: its background, inner fill,
/// the line before it (hidden on the first mark) and the sign of the stage's result.</summary>
public sealed class StageProgressInfo : Component
{
    public Image? backImage;
    public Image? fillImage;
    public Image? backLineImage;
    public Image? markImage;

    public Image? BackImage => backImage;

    public Image? FillImage => fillImage;

    public Image? BackLineImage => backLineImage;

    public Image? MarkImage => markImage;
}
