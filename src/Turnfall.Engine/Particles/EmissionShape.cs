namespace Turnfall.Engine.Particles;

/// <summary>Where new particles start and which way they fly, in the emitter's local space.</summary>
public enum EmissionShape
{
    /// <summary>Inside a sphere of <c>shapeRadius</c>, flying outwards in every direction.</summary>
    Sphere = 0,

    /// <summary>From a disc of <c>shapeRadius</c>, flying along local +Y within <c>coneAngle</c> degrees.</summary>
    Cone = 1,

    /// <summary>Inside a box of <c>boxSize</c>, flying along local +Y.</summary>
    Box = 2,
}
