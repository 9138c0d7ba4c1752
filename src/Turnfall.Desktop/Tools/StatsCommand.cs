using Turnfall.Desktop.Cli;
using Turnfall.Sdk;
using Turnfall.Sdk.Analytics;

namespace Turnfall.Desktop.Tools;

/// <summary><c>turnfall stats</c>: the level funnel (starts, completions, failures, restarts per level) read from
/// the analytics database in the data folder.</summary>
public static class StatsCommand
{
    public static int Run(string dataDir, TextWriter output, TextWriter error)
    {
        string path = Path.Combine(dataDir, SdkServices.AnalyticsFileName);
        if (!LevelFunnel.TryRead(path, out var report, out var problem))
        {
            error.WriteLine($"turnfall stats: {problem}");
            return ExitCodes.RunFailed;
        }
        output.WriteLine($"Level funnel from {path}");
        output.Write(report.FormatTable());
        return ExitCodes.Ok;
    }
}
