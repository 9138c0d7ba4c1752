namespace Turnfall.Engine;

/// <summary>Anything with a 0..1 fill amount a tween may drive (a horizontally filled image).</summary>
public interface IFillHolder
{
    float FillAmount { get; set; }
}
