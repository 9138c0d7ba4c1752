using Turnfall.Bench.Physics;

namespace Turnfall.Bench;

/// <summary>Benchmark and probe entry point: the first argument names the case, the rest belong to it.</summary>
public static class Program
{
    private static readonly Dictionary<string, (Func<string[], int> Run, string Help)> Cases = new(StringComparer.Ordinal)
    {
        ["physics"] = (PhysicsBench.Run, "step time and allocation of the physics layer against raw Jitter2 [--json] [--frames N]"),
        ["physics-hash"] = (PhysicsHash.Run, "pose hash of a scripted physics scene [--runs N] [--nudge MM] [--verbose]"),
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Cases.TryGetValue(args[0], out var c))
        {
            if (args.Length > 0) Console.Error.WriteLine($"unknown case '{args[0]}'");
            Console.Error.WriteLine("usage: Turnfall.Bench CASE [options]");
            foreach (var (name, (_, help)) in Cases) Console.Error.WriteLine($"  {name,-14} {help}");
            return args.Length == 0 ? 0 : 2;
        }
        return c.Run(args[1..]);
    }
}
