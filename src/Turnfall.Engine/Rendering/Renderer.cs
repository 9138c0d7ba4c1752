using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Rendering;

/// <summary>
/// Base of the components that draw something with a material. The material is named by the designer field
/// <see cref="material"/> and looked up in <c>runtime.Assets</c> on first use (a missing name is logged once and
/// drawn with a plain default). Three ways to change the look, from widest to narrowest:
/// <list type="bullet">
/// <item>change the shared material (<see cref="SharedMaterial"/>): every renderer that shares it changes;</item>
/// <item>take this renderer's own copy (<see cref="InstanceMaterial"/>, made on first use) and change that;</item>
/// <item>set property overrides (colour or float by name) that win over whichever material is in use.</item>
/// </list>
/// The drawing backend reads <see cref="ResolveSurface"/> every frame, so changes made in any frame phase show in
/// the frame drawn after it. Main-thread only.
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>Name of the shared material (a file <c>assets/materials/NAME.json</c>).</summary>
    public string material = "";

    private Material? _shared;
    private string? _resolvedName;
    private Material? _instance;
    private PropertyOverrides? _overrides;

    /// <summary>The shared material in use (null when none is named or the name is unknown). Assigning one
    /// replaces the named material and drops this renderer's instance, if it had one.</summary>
    public Material? SharedMaterial
    {
        get
        {
            if (!ReferenceEquals(_resolvedName, material)) Resolve();
            return _shared;
        }
        set
        {
            _shared = value;
            material = value?.Name ?? "";
            _resolvedName = material;
            _instance = null;
        }
    }

    /// <summary>This renderer's own copy of its material, made from the shared one (or the default) on first use;
    /// changes to it affect this renderer only.</summary>
    public Material InstanceMaterial =>
        _instance ??= (SharedMaterial ?? RenderRegistry.Of(Runtime).DefaultMaterial).Clone((SharedMaterial?.Name ?? "default") + " (instance)");

    public bool HasInstanceMaterial => _instance is not null;

    /// <summary>The instance if one was made, else the shared material, else null.</summary>
    public Material? ActiveMaterial => _instance ?? SharedMaterial;

    public bool HasPropertyOverrides => _overrides is { IsEmpty: false };

    /// <summary>Copies this renderer's overrides into <paramref name="into"/> (cleared first).</summary>
    public void GetPropertyOverrides(PropertyOverrides into)
    {
        if (_overrides is null) into.Clear();
        else into.CopyFrom(_overrides);
    }

    /// <summary>Replaces this renderer's overrides with a copy of <paramref name="from"/>.</summary>
    public void SetPropertyOverrides(PropertyOverrides from)
    {
        _overrides ??= new PropertyOverrides();
        _overrides.CopyFrom(from);
    }

    public void SetColorOverride(string property, Color value) => (_overrides ??= new()).SetColor(property, value);

    public void SetFloatOverride(string property, float value) => (_overrides ??= new()).SetFloat(property, value);

    public void ClearPropertyOverrides() => _overrides?.Clear();

    /// <summary>The look to draw this frame: overrides first, then the instance or shared material, then the
    /// default material.</summary>
    public Surface ResolveSurface()
    {
        var m = ActiveMaterial ?? RenderRegistry.Of(Runtime).DefaultMaterial;
        var color = m.Color;
        float gloss = m.Glossiness, specular = m.Specular;
        if (_overrides is { IsEmpty: false } o)
        {
            color = o.GetColor(Material.ColorProperty, color);
            gloss = o.GetFloat(Material.GlossinessProperty, gloss);
            specular = o.GetFloat(Material.SpecularProperty, specular);
        }
        return new Surface(color, gloss, specular, m.Translucent, m.Unlit);
    }

    private void Resolve()
    {
        _resolvedName = material;
        _shared = null;
        if (string.IsNullOrEmpty(material)) return;
        if (Runtime.Assets.TryGet<Material>(material, out var m)) _shared = m;
        else Log.Warning($"{GetType().Name} on '{SceneObject.Path}': no material named '{material}'; drawing it plain white");
    }

    protected internal override void OnEnable() => RenderRegistry.Of(Runtime).Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(Runtime).Remove(this);
}
