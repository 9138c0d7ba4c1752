namespace Turnfall.Engine.Rendering;

/// <summary>The procedural shapes a <see cref="MeshRenderer"/> can draw.</summary>
public enum MeshKind
{
    /// <summary>A box of <c>size</c> with edges rounded by <c>bevel</c> metres.</summary>
    BevelledBox = 0,

    /// <summary>A sphere of <c>radius</c> with <c>segments</c> rings and slices.</summary>
    Sphere = 1,

    /// <summary>An upright cylinder (axis +Y) of <c>radius</c> and height <c>size.y</c>.</summary>
    Cylinder = 2,

    /// <summary>An open-topped box of outer <c>size</c>: a floor and four walls of <c>wallThickness</c>.</summary>
    Cup = 3,

    /// <summary>A flat rectangle in the XZ plane of <c>size.x</c> × <c>size.z</c>, facing +Y.</summary>
    Plane = 4,

    /// <summary>A flat curved arrow in the XY plane facing +Z, centred on the origin: an arc of centre radius
    /// <c>radius</c> and line width <c>wallThickness</c> that sweeps <c>sweepAngle</c> degrees over the top, with an
    /// arrowhead at its end (counter-clockwise seen from +Z for a positive sweep).</summary>
    TurnArrow = 5,
}
