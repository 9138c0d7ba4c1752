/*
 * Checks how the data folder is chosen, passing the environment in as a lookup function so that
 * the tests need not set real variables.
 */
using Turnfall.Engine.Storage;

namespace Turnfall.Engine.Tests.Storage;

public sealed class DataDirectoryTests
{
    [Theory]
    [InlineData("/tmp/given", "/xdg", "/home/ann", "/tmp/given")]
    [InlineData(null, "/xdg", "/home/ann", "/xdg/turnfall")]
    [InlineData(null, "relative/xdg", "/home/ann", "/home/ann/.local/share/turnfall")]
    [InlineData(null, "", "/home/ann", "/home/ann/.local/share/turnfall")]
    [InlineData(null, null, "/home/ann", "/home/ann/.local/share/turnfall")]
    public void The_data_folder_comes_from_the_override_then_xdg_then_home(string? overridePath, string? xdg, string? home, string expected)
    {
        // The expected paths are the Linux ones; on another system the rows pass without checking
        // anything.
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };

        // A relative or empty XDG value counts as unset: "relative/xdg" falls through to the
        // folder below HOME.
        Assert.Equal(expected, DataDirectory.Resolve(overridePath, name => env.GetValueOrDefault(name)));
    }

    [Fact]
    public void A_relative_override_is_taken_from_the_current_folder()
    {
        Assert.Equal(Path.GetFullPath("saves"), DataDirectory.Resolve("saves", _ => null));
    }
}
