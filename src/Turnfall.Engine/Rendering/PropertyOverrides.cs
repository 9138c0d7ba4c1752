namespace Turnfall.Engine.Rendering;

/// <summary>
/// A set of named colour and float values that one renderer draws with instead of its material's, without
/// touching the material. Used as a scratch block: read a renderer's current overrides into it
/// (<see cref="Renderer.GetPropertyOverrides"/>), change one value, write it back
/// (<see cref="Renderer.SetPropertyOverrides"/>); the renderer keeps a copy, so one block may serve many
/// renderers. Property names are those of <see cref="Material"/> (<c>color</c>, <c>glossiness</c>,
/// <c>specular</c>) or any other name a drawer understands.
/// </summary>
public sealed class PropertyOverrides
{
    private readonly List<KeyValuePair<string, Color>> _colors = new();
    private readonly List<KeyValuePair<string, float>> _floats = new();

    public bool IsEmpty => _colors.Count == 0 && _floats.Count == 0;

    public int ColorCount => _colors.Count;

    public int FloatCount => _floats.Count;

    public void SetColor(string property, Color value)
    {
        for (int i = 0; i < _colors.Count; i++)
        {
            if (_colors[i].Key == property)
            {
                _colors[i] = new(property, value);
                return;
            }
        }
        _colors.Add(new(property, value));
    }

    public void SetFloat(string property, float value)
    {
        for (int i = 0; i < _floats.Count; i++)
        {
            if (_floats[i].Key == property)
            {
                _floats[i] = new(property, value);
                return;
            }
        }
        _floats.Add(new(property, value));
    }

    public bool TryGetColor(string property, out Color value)
    {
        foreach (var kv in _colors)
        {
            if (kv.Key == property) { value = kv.Value; return true; }
        }
        value = default;
        return false;
    }

    public bool TryGetFloat(string property, out float value)
    {
        foreach (var kv in _floats)
        {
            if (kv.Key == property) { value = kv.Value; return true; }
        }
        value = 0;
        return false;
    }

    /// <summary>A colour by name, or <paramref name="fallback"/> when it is not overridden.</summary>
    public Color GetColor(string property, Color fallback) => TryGetColor(property, out var c) ? c : fallback;

    public float GetFloat(string property, float fallback) => TryGetFloat(property, out float f) ? f : fallback;

    public bool Remove(string property)
    {
        bool removed = _colors.RemoveAll(kv => kv.Key == property) > 0;
        return _floats.RemoveAll(kv => kv.Key == property) > 0 || removed;
    }

    public void Clear()
    {
        _colors.Clear();
        _floats.Clear();
    }

    /// <summary>Makes this block hold exactly the values of <paramref name="other"/>.</summary>
    public void CopyFrom(PropertyOverrides other)
    {
        if (ReferenceEquals(this, other)) return;
        _colors.Clear();
        _colors.AddRange(other._colors);
        _floats.Clear();
        _floats.AddRange(other._floats);
    }
}
