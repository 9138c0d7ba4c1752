/*
 * Stamps the entry time first, then returns the command line's result as exit code.
 */
using Turnfall.Desktop.Cli;

namespace Turnfall.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Play.StartupTimeline.EntryStamp = Play.StartupTimeline.Now();
        return DesktopCommandLine.Run(args, Console.Out, Console.Error);
    }
}
