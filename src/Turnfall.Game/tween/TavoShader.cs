using Turnfall.Engine.Rendering;

namespace Tavos;

/// <summary>Base of the tweens that write one named override on a list of renderers, keeping their other
/// overrides; the materials themselves are not changed.</summary>
public abstract class TavoShader : Tavo
{
    public List<Renderer> renderers = new();
    public string propertyName = "";

    private PropertyOverrides? _materialPropertyBlock;

    public List<Renderer> Renderers { get => renderers; set => renderers = value; }

    public string PropertyName { get => propertyName; set => propertyName = value; }

    protected PropertyOverrides PropertyBlock => _materialPropertyBlock ??= new PropertyOverrides();

    protected void WriteAll(Action<PropertyOverrides> set)
    {
        int count = renderers.Count;
        for (int i = 0; i < count && i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r == null) continue;
            var block = PropertyBlock;
            block.Clear();
            r.GetPropertyOverrides(block);
            set(block);
            r.SetPropertyOverrides(block);
        }
    }
}
