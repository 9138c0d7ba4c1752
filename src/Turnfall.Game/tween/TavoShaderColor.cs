using Turnfall.Engine;

namespace Tavos;

/// <summary>Tweens a colour override named <see cref="TavoShader.propertyName"/> on every listed renderer (clamped).</summary>
public sealed class TavoShaderColor : TavoShader
{
    public Color startColor;
    public Color endColor;

    public Color StartColor { get => startColor; set => startColor = value; }

    public Color EndColor { get => endColor; set => endColor = value; }

    protected override void UpdateInternal(float t)
    {
        var c = TavoTargets.Clamped(startColor, endColor, t);
        WriteAll(block => block.SetColor(propertyName, c));
    }
}
