namespace Tavos;

/// <summary>Tweens a float override named <see cref="TavoShader.propertyName"/> on every listed renderer (clamped).</summary>
public sealed class TavoShaderFloat : TavoShader
{
    public float startParam;
    public float endParam;

    public float StartParam { get => startParam; set => startParam = value; }

    public float EndParam { get => endParam; set => endParam = value; }

    protected override void UpdateInternal(float t)
    {
        float v = TavoTargets.Clamped(startParam, endParam, t);
        WriteAll(block => block.SetFloat(propertyName, v));
    }
}
