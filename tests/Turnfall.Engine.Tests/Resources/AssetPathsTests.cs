using Turnfall.Engine.Resources;
using Turnfall.Engine.Tests.Storage;

namespace Turnfall.Engine.Tests.Resources;

public sealed class AssetPathsTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly AssetPaths _paths;

    public AssetPathsTests()
    {
        Directory.CreateDirectory(_dir.File("assets"));
        _paths = new AssetPaths(_dir.File("assets"));
    }

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("", "empty")]
    [InlineData("..", "'..' segment")]
    [InlineData("../secret.json", "'..' segment")]
    [InlineData("settings/../../secret.json", "'..' segment")]
    [InlineData("settings/..", "'..' segment")]
    [InlineData("./settings/balance", "'.' segment")]
    [InlineData("settings/./balance", "'.' segment")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("C:/Windows/win.ini", "':'")]
    [InlineData("c:balance", "':'")]
    [InlineData("settings\\balance", "backslash")]
    [InlineData("..\\secret", "backslash")]
    [InlineData("settings//balance", "empty segment")]
    [InlineData("settings/", "empty segment")]
    [InlineData("settings/balance\0.json", "NUL")]
    [InlineData("settings/bal\nance", "control character")]
    public void Unsafe_names_are_refused_with_a_message_naming_them(string name, string problem)
    {
        var ex = Assert.Throws<AssetNameException>(() => _paths.Resolve(name));

        Assert.Contains(problem, ex.Message);
        Assert.StartsWith("unsafe asset name '", ex.Message);
        Assert.DoesNotContain('\0', ex.Message);
        Assert.False(_paths.TryResolve(name, out _, out _));
        Assert.False(_paths.Exists(name));
        Assert.False(_paths.TryReadText(name, out _, out string error));
        Assert.Equal(ex.Message, error);
    }

    [Theory]
    [InlineData("settings/balance", "settings/balance")]
    [InlineData("templates/levels/level01.json", "templates/levels/level01.json")]
    [InlineData("curves/ease..out", "curves/ease..out")]
    [InlineData("…/x", "…/x")]
    public void Plain_names_resolve_strictly_inside_the_root(string name, string relative)
    {
        string path = _paths.Resolve(name);

        Assert.Equal(Path.Combine(_paths.Root, relative.Replace('/', Path.DirectorySeparatorChar)), path);
        Assert.StartsWith(_paths.Root + Path.DirectorySeparatorChar, path);
    }

    [Fact]
    public void A_symbolic_link_that_leads_out_of_the_root_is_refused()
    {
        if (OperatingSystem.IsWindows()) return;
        _dir.Write("outside/secret.json", "{}");
        _dir.Write("assets/real/inside.json", "{}");
        Directory.CreateSymbolicLink(_dir.File("assets/escape"), _dir.File("outside"));
        File.CreateSymbolicLink(_dir.File("assets/secret.json"), _dir.File("outside/secret.json"));
        File.CreateSymbolicLink(_dir.File("assets/dangling.json"), _dir.File("outside/not-yet.json"));
        Directory.CreateSymbolicLink(_dir.File("assets/alias"), "real");

        Assert.Contains("symbolic link", Assert.Throws<AssetNameException>(() => _paths.Resolve("escape/secret.json")).Message);
        Assert.Throws<AssetNameException>(() => _paths.Resolve("secret.json"));
        Assert.Throws<AssetNameException>(() => _paths.Resolve("dangling.json"));
        Assert.Equal("{}", _paths.ReadText("alias/inside.json"));
    }

    [Fact]
    public void A_root_reached_through_a_symbolic_link_still_resolves_its_own_files()
    {
        if (OperatingSystem.IsWindows()) return;
        _dir.Write("assets/settings/balance.json", "{\"a\":1}");
        Directory.CreateSymbolicLink(_dir.File("linked-assets"), _dir.File("assets"));
        var viaLink = new AssetPaths(_dir.File("linked-assets"));

        Assert.Equal("{\"a\":1}", viaLink.ReadText("settings/balance", ".json"));
    }

    [Fact]
    public void Reading_adds_the_extension_once_and_names_a_missing_asset_and_where_it_looked()
    {
        _dir.Write("assets/settings/balance.json", "{ \"winCoinsCount\": 25 }");

        Assert.Equal(_paths.ReadText("settings/balance", ".json"), _paths.ReadText("settings/balance.json", ".json"));
        Assert.True(_paths.Exists("settings/balance.json"));

        var ex = Assert.Throws<MissingAssetException>(() => _paths.ReadText("settings/nope", ".json"));
        Assert.Equal($"missing asset 'settings/nope' (looked in '{Path.Combine(_paths.Root, "settings", "nope.json")}')", ex.Message);
        Assert.False(_paths.TryReadText("settings/nope", out _, out string error, ".json"));
        Assert.Equal(ex.Message, error);
    }

    [Fact]
    public void The_root_is_found_beside_the_executable_first_then_above_the_current_folder()
    {
        _dir.Write("repo/Turnfall.sln", "");
        Directory.CreateDirectory(_dir.File("repo/assets"));
        Directory.CreateDirectory(_dir.File("repo/tests/bin/Debug"));
        Directory.CreateDirectory(_dir.File("app/assets"));
        Directory.CreateDirectory(_dir.File("elsewhere"));
        Directory.CreateDirectory(_dir.File("noassets"));

        Assert.Equal(_dir.File("app/assets"), AssetPaths.TryFind(_dir.File("app"), _dir.File("repo/tests/bin/Debug"))?.Root);
        Assert.Equal(_dir.File("repo/assets"), AssetPaths.TryFind(_dir.File("noassets"), _dir.File("repo/tests/bin/Debug"))?.Root);
        Assert.Equal(_dir.File("repo/assets"), AssetPaths.TryFind(_dir.File("repo/tests/bin/Debug"), _dir.File("elsewhere"))?.Root);
        Assert.Null(AssetPaths.TryFind(_dir.File("noassets"), _dir.File("elsewhere")));
    }
}
