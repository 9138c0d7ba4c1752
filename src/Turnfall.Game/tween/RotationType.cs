namespace Tavos;

/// <summary>How a rotation target interpolates: Euler angles as vectors along the great arc, or quaternions.</summary>
public enum RotationType
{
    Euler = 0,
    Default = 1,
}
