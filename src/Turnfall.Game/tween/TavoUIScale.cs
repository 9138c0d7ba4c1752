namespace Tavos;

/// <summary>As <see cref="TavoScale"/>, for an interface rect.</summary>
public sealed class TavoUIScale : TavoScale
{
}
