using Turnfall.Bench.Drawing;

namespace Turnfall.Bench;

/// <summary>Benchmark cases by name: <c>dotnet run --project bench/Turnfall.Bench -c Release -- CASE [options]</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string name = args.Length > 0 ? args[0] : "";
        string[] rest = args.Length > 1 ? args[1..] : [];
        switch (name)
        {
            case "drawing": return DrawingBenchmark.Run(rest);
            default:
                Console.Error.WriteLine("usage: Turnfall.Bench CASE [options]; cases: drawing");
                return 2;
        }
    }
}
