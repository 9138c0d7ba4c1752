namespace Turnfall.Engine;

/// <summary>Anything with a colour a tween may drive (interface graphics, materials, renderers, particles).</summary>
public interface IColorHolder
{
    Color Color { get; set; }
}
