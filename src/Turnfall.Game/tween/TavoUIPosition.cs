namespace Tavos;

/// <summary>As <see cref="TavoPosition"/>, for an interface rect (its world or local position, not its
/// anchored position).</summary>
public sealed class TavoUIPosition : TavoPosition
{
}
