namespace Turnfall.Engine.Rendering;

/// <summary>
/// A named surface look shared by every renderer that names it: a main colour, gloss and specular strength, and
/// whether it is translucent (blended, drawn after opaque surfaces) or unlit (flat colour). Changing a shared
/// material changes every renderer that uses it, from the next drawn frame; a renderer that needs its own look
/// takes an instance (<see cref="Renderer.InstanceMaterial"/>) or property overrides instead. Loaded from
/// <c>assets/materials/NAME.json</c> (see <see cref="MaterialLoader"/>) and registered in
/// <c>runtime.Assets</c>. Main-thread only; may be changed in any frame phase.
/// </summary>
public sealed class Material : IColorHolder
{
    /// <summary>Property name of the main colour (for overrides and named access).</summary>
    public const string ColorProperty = "color";

    /// <summary>Property name of the gloss, 0 (matte) to 1 (mirror-sharp highlight).</summary>
    public const string GlossinessProperty = "glossiness";

    /// <summary>Property name of the specular strength, 0 (none) to 1 (full light colour).</summary>
    public const string SpecularProperty = "specular";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private Color _color = Color.White;
    private float _glossiness = 0.4f;
    private float _specular = 0.3f;

    public Material(string name) => Name = name;

    public string Name { get; }

    /// <summary>Main colour (RGBA, 0..1). Its alpha is used only when <see cref="Translucent"/>.</summary>
    public Color Color
    {
        get => _color;
        set { _color = value; Version++; }
    }

    /// <summary>0 (broad, dull highlight) to 1 (small, sharp highlight).</summary>
    public float Glossiness
    {
        get => _glossiness;
        set { _glossiness = Math.Clamp(value, 0, 1); Version++; }
    }

    /// <summary>Strength of the highlight, 0..1.</summary>
    public float Specular
    {
        get => _specular;
        set { _specular = Math.Clamp(value, 0, 1); Version++; }
    }

    /// <summary>Blended by its alpha and drawn after opaque surfaces, back to front; casts no shadow.</summary>
    public bool Translucent { get; set; }

    /// <summary>Drawn in its flat colour, without light or shadow.</summary>
    public bool Unlit { get; set; }

    /// <summary>Bumped on every colour or float change; lets a drawer skip unchanged work.</summary>
    public int Version { get; private set; }

    /// <summary>Sets a colour by name; <see cref="ColorProperty"/> is the main colour.</summary>
    public void SetColor(string property, Color value)
    {
        if (property == ColorProperty) Color = value;
        else
        {
            _colors[property] = value;
            Version++;
        }
    }

    /// <summary>A colour by name: the main colour for <see cref="ColorProperty"/>, else a named one, else white.</summary>
    public Color GetColor(string property) =>
        property == ColorProperty ? _color : _colors.TryGetValue(property, out var c) ? c : Color.White;

    /// <summary>Sets a float by name; <see cref="GlossinessProperty"/> and <see cref="SpecularProperty"/> are the
    /// built-in ones.</summary>
    public void SetFloat(string property, float value)
    {
        switch (property)
        {
            case GlossinessProperty: Glossiness = value; break;
            case SpecularProperty: Specular = value; break;
            default: _floats[property] = value; Version++; break;
        }
    }

    /// <summary>A float by name, or 0 when the material has no such property.</summary>
    public float GetFloat(string property) => property switch
    {
        GlossinessProperty => _glossiness,
        SpecularProperty => _specular,
        _ => _floats.TryGetValue(property, out float f) ? f : 0f,
    };

    public bool HasProperty(string property) =>
        property is ColorProperty or GlossinessProperty or SpecularProperty
        || _colors.ContainsKey(property) || _floats.ContainsKey(property);

    /// <summary>A copy with every property, independent of this one from then on.</summary>
    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name)
        {
            _color = _color, _glossiness = _glossiness, _specular = _specular,
            Translucent = Translucent, Unlit = Unlit,
        };
        foreach (var kv in _colors) m._colors[kv.Key] = kv.Value;
        foreach (var kv in _floats) m._floats[kv.Key] = kv.Value;
        return m;
    }

    public override string ToString() => $"material '{Name}' {_color}";
}
