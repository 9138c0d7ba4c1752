/*
 * Walks up from the folder of the test binaries to the nearest one holding Turnfall.sln, so tests
 * find repository files whatever the working directory, and throws if none does.
 */
namespace Turnfall.Game.Tests.Sdk;

internal static class RepositoryPaths
{
    /// <summary>The folder holding Turnfall.sln, found upwards from the test binaries.</summary>
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Turnfall.sln"))) return dir.FullName;
            }
            throw new InvalidOperationException("Turnfall.sln not found above " + AppContext.BaseDirectory);
        }
    }
}
