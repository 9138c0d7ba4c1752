using Turnfall.Engine;
using Turnfall.Engine.Rendering;

namespace Tavos;

/// <summary>Tweens a colour property of a shared material itself, so every renderer using it changes (clamped).</summary>
public sealed class TavoMaterialColor : Tavo
{
    public Color startColor;
    public Color endColor;
    public Material? material;
    public string propertyName = "";

    public Color StartColor { get => startColor; set => startColor = value; }

    public Color EndColor { get => endColor; set => endColor = value; }

    protected override void UpdateInternal(float t) =>
        material?.SetColor(string.IsNullOrEmpty(propertyName) ? Material.ColorProperty : propertyName, TavoTargets.Clamped(startColor, endColor, t));
}
