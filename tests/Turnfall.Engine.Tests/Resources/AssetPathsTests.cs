/*
 * Checks how AssetPaths turns asset names into paths under one root folder, which names and files
 * it refuses, and how its messages name the problem. Each test gets a fresh temporary folder with
 * an empty assets directory, lays out files and links there, then calls Resolve, ReadBytes or
 * ReadCheckedJsonText. Name problems surface as AssetNameException from Resolve but as
 * AssetLoadException from the reading methods. The last test covers TryFind, which locates the
 * root itself.
 */
using Turnfall.Engine.Resources;
using Turnfall.Engine.Tests.Storage;

namespace Turnfall.Engine.Tests.Resources;

public sealed class AssetPathsTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly AssetPaths _paths;

    /// <summary>
    /// The folder is created before AssetPaths is built on it. xUnit makes a new instance per test
    /// case, so files written by one case are not seen by another.
    /// </summary>
    public AssetPathsTests()
    {
        Directory.CreateDirectory(_dir.File("assets"));
        _paths = new AssetPaths(_dir.File("assets"));
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Names are judged by their segments, not by where they end up: "settings/.." is refused
    /// although it would land on the root itself. Either slash direction, a drive prefix and
    /// control characters are covered too.
    /// </summary>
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
        // Assert.Throws demands the exact exception type, so this and the ReadBytes check below
        // pin down which type each method throws.
        var ex = Assert.Throws<AssetNameException>(() => _paths.Resolve(name));

        Assert.Contains(problem, ex.Message);
        Assert.StartsWith("unsafe asset name '", ex.Message);
        // The message quotes the name, so a NUL in it has to be replaced before it reaches a log
        // or console.
        Assert.DoesNotContain('\0', ex.Message);
        // The non-throwing methods must answer false for the same names instead of letting the
        // exception through.
        Assert.False(_paths.TryResolve(name, out _, out _));
        Assert.False(_paths.Exists(name));
        var refused = Assert.Throws<AssetLoadException>(() => _paths.ReadBytes(name));
        Assert.Contains(problem, refused.Message);
        Assert.DoesNotContain('\0', refused.Message);
    }

    /// <summary>
    /// Two dots inside a longer segment, as in "ease..out", are not a '..' segment, and the
    /// ellipsis in "…/x" is one ordinary character. Both guard against a check that is too broad.
    /// </summary>
    [Theory]
    [InlineData("settings/balance", "settings/balance")]
    [InlineData("templates/levels/level01.json", "templates/levels/level01.json")]
    [InlineData("curves/ease..out", "curves/ease..out")]
    [InlineData("…/x", "…/x")]
    public void Plain_names_resolve_strictly_inside_the_root(string name, string relative)
    {
        string path = _paths.Resolve(name);

        Assert.Equal(Path.Combine(_paths.Root, relative.Replace('/', Path.DirectorySeparatorChar)), path);
        // The separator is part of the prefix, so a sibling folder whose name merely begins with
        // the root's name would not pass.
        Assert.StartsWith(_paths.Root + Path.DirectorySeparatorChar, path);
    }

    [Fact]
    public void A_symbolic_link_that_leads_out_of_the_root_is_refused_and_its_target_never_read()
    {
        // Creating symbolic links on Windows commonly needs extra rights, so the test returns
        // there without checking anything.
        if (OperatingSystem.IsWindows()) return;
        _dir.Write("outside/secret.json", "{ \"password\": \"hunter2\" }");
        _dir.Write("assets/real/inside.json", "{}");
        Directory.CreateSymbolicLink(_dir.File("assets/escape"), _dir.File("outside"));
        File.CreateSymbolicLink(_dir.File("assets/secret.json"), _dir.File("outside/secret.json"));
        File.CreateSymbolicLink(_dir.File("assets/passwd.json"), "/etc/passwd");
        // The target is never created. The link must still be reported as leading out of the
        // folder and not as a missing file.
        File.CreateSymbolicLink(_dir.File("assets/dangling.json"), _dir.File("outside/not-yet.json"));
        // The relative target is taken from the link's own folder, so alias leads to assets/real.
        // It stays inside the root and must keep working, as the last assertion shows.
        Directory.CreateSymbolicLink(_dir.File("assets/alias"), "real");

        Assert.Contains("symbolic link", Assert.Throws<AssetNameException>(() => _paths.Resolve("escape/secret.json")).Message);
        foreach (var name in new[] { "escape/secret.json", "secret.json", "passwd.json", "dangling.json" })
        {
            var ex = Assert.Throws<AssetLoadException>(() => _paths.ReadBytes(name));
            // The whole text is compared, which also proves that the link's target path does not
            // appear in it.
            Assert.Equal($"{name}: $: the name is refused: it leads out of the assets folder through a symbolic link", ex.Message);
        }
        Assert.Equal("{}"u8.ToArray(), _paths.ReadBytes("alias/inside.json"));
    }

    /// <summary>
    /// The root may itself be a link. Its files then really live elsewhere, so the inside-the-root
    /// test has to compare against the root's resolved location, or each of them would look like an
    /// escape.
    /// </summary>
    [Fact]
    public void A_root_reached_through_a_symbolic_link_still_resolves_its_own_files()
    {
        if (OperatingSystem.IsWindows()) return;
        _dir.Write("assets/settings/balance.json", "{\"a\":1}");
        Directory.CreateSymbolicLink(_dir.File("linked-assets"), _dir.File("assets"));
        var viaLink = new AssetPaths(_dir.File("linked-assets"));

        Assert.Equal("{\"a\":1}", viaLink.ReadCheckedJsonText("settings/balance.json"));
    }

    [Fact]
    public void Special_files_are_refused_before_they_are_opened_so_nothing_hangs_or_runs_on()
    {
        // The test needs the mkfifo command and /dev/zero, so it runs its checks on Linux only.
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(_dir.File("assets/settings"));
        string fifo = _dir.File("assets/settings/pipe.json");
        // Opening a FIFO for reading blocks until a writer appears, and reading /dev/zero never
        // reaches an end. A refusal made after opening would therefore hang this test instead of
        // failing it.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", fifo)) mkfifo.WaitForExit();
        File.CreateSymbolicLink(_dir.File("assets/settings/zero.json"), "/dev/zero");
        Directory.CreateSymbolicLink(_dir.File("assets/dev"), "/dev");
        Directory.CreateDirectory(_dir.File("assets/settings/folder.json"));

        Assert.Equal("settings/pipe.json: $: the file is refused: it is not a regular file but a FIFO (named pipe)",
            Assert.Throws<AssetLoadException>(() => _paths.ReadBytes("settings/pipe.json")).Message);
        // Both routes to the device, a linked file and a linked folder, leave the root, so the
        // link is the reason reported and not the kind of file.
        Assert.Contains("symbolic link", Assert.Throws<AssetLoadException>(() => _paths.ReadBytes("settings/zero.json")).Message);
        Assert.Contains("symbolic link", Assert.Throws<AssetLoadException>(() => _paths.ReadBytes("dev/zero")).Message);
        Assert.Equal("settings/folder.json: $: the file is refused: it is not a regular file but a folder",
            Assert.Throws<AssetLoadException>(() => _paths.ReadBytes("settings/folder.json")).Message);
    }

    [Fact]
    public void A_file_over_the_size_cap_is_refused_without_being_read_whole()
    {
        string big = _dir.File("assets/templates/big.json");
        Directory.CreateDirectory(Path.GetDirectoryName(big)!);
        // SetLength extends the file without writing its content. One byte over the cap, 1,048,577
        // against 1,048,576, tests the exact boundary.
        using (var f = File.Create(big)) f.SetLength(AssetPaths.MaxFileBytes + 1);
        _dir.Write("assets/templates/empty.json", "");

        Assert.StartsWith("templates/big.json: $: the file is refused: it is 1,048,577 bytes, more than the 1,048,576 bytes",
            Assert.Throws<AssetLoadException>(() => _paths.ReadBytes("templates/big.json")).Message);
        // Zero bytes pass the size cap, so the refusal comes from the JSON check, which adds a
        // line number after the file name.
        Assert.Equal("templates/empty.json:1: $: the file is empty; expected a JSON object",
            Assert.Throws<AssetLoadException>(() => _paths.ReadCheckedJsonText("templates/empty.json")).Message);
    }

    /// <summary>
    /// The exact message shows that the temporary folder's full path is left out.
    /// </summary>
    [Fact]
    public void A_missing_file_is_named_relative_to_the_root_never_by_its_full_path()
    {
        var ex = Assert.Throws<MissingAssetException>(() => _paths.ReadBytes("settings/nope.json"));
        Assert.Equal("settings/nope.json: $: the file does not exist", ex.Message);
        Assert.False(_paths.Exists("settings/nope.json"));
    }

    [Theory]
    [InlineData("{ \"a\": 1, \"a\": 2 }", "x.json:1: $.a: the key \"a\" appears twice in this object")]
    [InlineData("{\n \"a\": \"\\ud800\" }", "x.json:2: $.a: the string holds the lone surrogate escape \\uD800, which is not text")]
    [InlineData("{ \"a\": \"\\udc00\\ud800\" }", "x.json:1: $.a: the string holds the lone surrogate escape \\uDC00")]
    [InlineData("{ \"a\": \"\\ud83d x\" }", "x.json:1: $.a: the string holds the lone surrogate escape \\uD83D")]
    [InlineData("{ \"\\udfff\": 1 }", "x.json:1: $: the key holds the lone surrogate escape \\uDFFF")]
    [InlineData("{ \"a\": [[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]] }", "malformed JSON: The maximum configured depth of 64 has been exceeded")]
    public void The_shared_parser_refuses_what_no_asset_kind_can_use_and_names_the_place(string json, string expected)
    {
        _dir.Write("assets/x.json", json);
        var ex = Assert.Throws<AssetLoadException>(() => _paths.ReadCheckedJsonText("x.json"));
        Assert.Contains(expected, ex.Message);
        Assert.StartsWith("x.json:", ex.Message);
    }

    [Fact]
    public void A_whole_surrogate_pair_and_comments_pass_and_the_text_comes_back_as_written()
    {
        // The doubled backslashes put the escapes themselves into the file, not the character. The
        // result must equal the input exactly, so the comment, the trailing commas and the escapes
        // survive checking.
        const string json = "// a comment\n{ \"a\": \"\\ud83d\\ude00\", \"b\": [1, 2,], }";
        _dir.Write("assets/x.json", json);
        Assert.Equal(json, _paths.ReadCheckedJsonText("x.json"));
    }

    /// <summary>
    /// The first argument stands for the executable's folder and the second for the current one.
    /// The layout gives app its own assets, puts repo's assets three levels above Debug, and leaves
    /// the other two folders without.
    /// </summary>
    [Fact]
    public void The_root_is_found_beside_the_executable_first_then_above_the_current_folder()
    {
        _dir.Write("repo/Turnfall.sln", "");
        Directory.CreateDirectory(_dir.File("repo/assets"));
        Directory.CreateDirectory(_dir.File("repo/tests/bin/Debug"));
        Directory.CreateDirectory(_dir.File("app/assets"));
        Directory.CreateDirectory(_dir.File("elsewhere"));
        Directory.CreateDirectory(_dir.File("noassets"));

        // Both arguments could lead to a root here, so this case settles the precedence.
        Assert.Equal(_dir.File("app/assets"), AssetPaths.TryFind(_dir.File("app"), _dir.File("repo/tests/bin/Debug"))?.Root);
        Assert.Equal(_dir.File("repo/assets"), AssetPaths.TryFind(_dir.File("noassets"), _dir.File("repo/tests/bin/Debug"))?.Root);
        // Here the search climbs from the first argument, so parents are searched on that side as
        // well.
        Assert.Equal(_dir.File("repo/assets"), AssetPaths.TryFind(_dir.File("repo/tests/bin/Debug"), _dir.File("elsewhere"))?.Root);
        Assert.Null(AssetPaths.TryFind(_dir.File("noassets"), _dir.File("elsewhere")));
    }
}
