namespace Turnfall.Game.Tests;

/// <summary>
/// Test classes that count the bytes their thread allocates run alone, after the parallel ones: with other tests
/// running beside them on other threads the per-thread counter picked up a few hundred to a few thousand stray
/// bytes now and then (about one whole run in two), while run alone the same windows measure 0 B every time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCounting
{
    public const string Name = "allocation counting";
}
