namespace Tavos;

/// <summary>As <see cref="TavoRotation"/>, for an interface rect.</summary>
public sealed class TavoUIRotation : TavoRotation
{
}
