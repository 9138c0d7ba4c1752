namespace Turnfall.Engine.Tweening;

/// <summary>How a tween or sequence with more than one cycle repeats.</summary>
public enum LoopType
{
    /// <summary>Every cycle plays from the start value to the end value again.</summary>
    Restart,

    /// <summary>Cycles alternate forwards and backwards: an even cycle count ends back at the start value.</summary>
    YoYo,
}
