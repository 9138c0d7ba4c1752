namespace Turnfall.Engine.Physics;

/// <summary>
/// Counts the main thread's allocated bytes around the physics world's entry points, around the Jitter2 calls
/// that are known to allocate (step, body creation and removal, shape changes, motion type switches) and around
/// game callbacks, so that what the layer itself allocates can be told apart (<see cref="PhysicsAllocations"/>).
/// Entry points nest (a callback may cast a ray): only the outermost one counts, and nothing inside a callback is
/// attributed to Jitter2. Reading the counter costs a few nanoseconds and allocates nothing.
/// </summary>
internal sealed class AllocationMeter
{
    private long _total, _jitter, _callbacks;
    private long _entryStart;
    private int _entryDepth;
    private int _callbackDepth;

    public PhysicsAllocations Reading => new(_total - _jitter - _callbacks, _jitter, _callbacks);

    private static long Now() => GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Starts an entry point; pair with <see cref="Exit"/> in a <c>finally</c>.</summary>
    public void Enter()
    {
        if (_entryDepth++ == 0) _entryStart = Now();
    }

    public void Exit()
    {
        if (--_entryDepth == 0) _total += Now() - _entryStart;
    }

    /// <summary>Starts a Jitter2 call; returns the token for <see cref="EndJitter"/>.</summary>
    public long BeginJitter() => _callbackDepth == 0 ? Now() : -1;

    public void EndJitter(long token)
    {
        if (token >= 0) _jitter += Now() - token;
    }

    /// <summary>Starts a game callback; returns the token for <see cref="EndCallback"/>.</summary>
    public long BeginCallback() => _callbackDepth++ == 0 ? Now() : -1;

    public void EndCallback(long token)
    {
        _callbackDepth--;
        if (token >= 0) _callbacks += Now() - token;
    }
}
