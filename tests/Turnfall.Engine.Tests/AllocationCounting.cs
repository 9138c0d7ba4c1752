namespace Turnfall.Engine.Tests;

/// <summary>
/// Test classes that count the bytes their thread allocates run alone, after the parallel ones: with other tests
/// running beside them on other threads the per-thread counter picked up a few hundred to a few thousand stray
/// bytes now and then (about one whole run in two), while run alone the same windows measure 0 B every time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCounting
{
    public const string Name = "allocation counting";

    /// <summary>The fewest bytes this thread allocated over up to <paramref name="runs"/> runs of
    /// <paramref name="window"/> (stopping at the first run that allocates none). Even run alone, a stray
    /// allocation was seen about once in twelve whole runs; an allocation the window itself makes shows in every
    /// run, so the window must be repeatable.</summary>
    public static long LeastBytes(Action window, int runs = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < runs && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
