namespace Turnfall.Engine.Hosting;

/// <summary>What one line of an input script does.</summary>
public enum ScriptCommandKind
{
    /// <summary><c>wait N</c>: run N frames with no scripted input.</summary>
    Wait,

    /// <summary><c>tap X Y</c>: pointer down at a canvas point for one frame, up the next.</summary>
    Tap,

    /// <summary><c>tap-object NAME</c>: tap where the named scene object appears through the main camera.</summary>
    TapObject,

    /// <summary><c>click NAME</c>: tap the centre of the named interface object's rect.</summary>
    Click,

    /// <summary><c>key K</c>: the key goes down (and up) within one frame.</summary>
    Key,

    /// <summary><c>wait-until-idle [MAX]</c>: run frames until the host's idle condition holds.</summary>
    WaitUntilIdle,

    /// <summary><c>screenshot FILE</c>: run one frame with no scripted input and save it as PNG (only where a
    /// drawing backend exists; elsewhere the frame still runs).</summary>
    Screenshot,

    /// <summary><c>quit</c>: end the run after the current frame.</summary>
    Quit,
}
