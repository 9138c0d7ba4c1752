namespace Turnfall.Engine.Resources;

/// <summary>
/// Turns designer names of named resources ("settings/balance", "templates/levels/level01.json") into full paths
/// strictly inside the assets folder, and reads them. A name is a relative path of '/'-separated segments; a name
/// that could reach anything else is refused with an <see cref="AssetNameException"/> that quotes it: an empty
/// name or segment, a "." or ".." segment, a leading '/', a backslash, a ':' (drive letters, stream names), a NUL
/// or other control character, and any name whose full path — after normalising and after following symbolic
/// links that exist on the disk — is not below the root. <see cref="ReadBytes"/> is the one door through which
/// every kind of designer data is read.
/// </summary>
public sealed class AssetPaths
{
    /// <summary>Name of the assets folder beside the executable and at the top of the source tree.</summary>
    public const string FolderName = "assets";

    /// <summary>File whose folder marks the top of the source tree when searching upwards.</summary>
    public const string SolutionFileName = "Turnfall.sln";

    /// <summary>Largest data file the door reads, in bytes (the shipped files are under 10 kB).</summary>
    public const int MaxFileBytes = 1 << 20;

    private const int MaxLinkHops = 40;

    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private static readonly Lazy<AssetPaths?> DefaultRoot = new(() => TryFind(AppContext.BaseDirectory, Directory.GetCurrentDirectory()));

    private readonly string _rootWithSeparator;
    private readonly string _realRootWithSeparator;

    /// <summary>Uses <paramref name="root"/> (made absolute) as the assets folder. It need not exist yet.</summary>
    public AssetPaths(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        _rootWithSeparator = Root + Path.DirectorySeparatorChar;
        _realRootWithSeparator = Path.TrimEndingDirectorySeparator(RealPath(Root)) + Path.DirectorySeparatorChar;
    }

    /// <summary>Full path of the assets folder.</summary>
    public string Root { get; }

    /// <summary>The assets folder of this process (see <see cref="TryFind"/>), found once; null when there is none.</summary>
    public static AssetPaths? Default => DefaultRoot.Value;

    /// <summary>
    /// Finds the assets folder: <c>BASE/assets</c> (the copy that ships beside the executable), else the first
    /// folder at or above <paramref name="currentDirectory"/>, then at or above <paramref name="baseDirectory"/>, that
    /// holds both <c>Turnfall.sln</c> and <c>assets/</c> (tests and <c>dotnet run</c> from the source tree).
    /// </summary>
    public static AssetPaths? TryFind(string baseDirectory, string currentDirectory)
    {
        string beside = Path.Combine(baseDirectory, FolderName);
        if (Directory.Exists(beside)) return new AssetPaths(beside);
        foreach (var start in new[] { currentDirectory, baseDirectory })
        {
            for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
            {
                string assets = Path.Combine(dir.FullName, FolderName);
                if (File.Exists(Path.Combine(dir.FullName, SolutionFileName)) && Directory.Exists(assets))
                    return new AssetPaths(assets);
            }
        }
        return null;
    }

    /// <summary>Like <see cref="TryFind"/> for this process, or an error saying where it looked.</summary>
    public static AssetPaths Find() =>
        Default ?? throw new DirectoryNotFoundException(
            $"no '{FolderName}' folder found: looked in '{Path.Combine(AppContext.BaseDirectory, FolderName)}' and above " +
            $"'{Directory.GetCurrentDirectory()}' for a folder holding {SolutionFileName} and {FolderName}/");

    /// <summary>Full path of <paramref name="name"/> inside the root; throws <see cref="AssetNameException"/> for
    /// an unsafe name. The file need not exist.</summary>
    public string Resolve(string name) =>
        TryResolve(name, out var path, out var problem) ? path : throw new AssetNameException(name, problem);

    /// <summary>Non-throwing form of <see cref="Resolve"/>: false with the reason for an unsafe name.</summary>
    public bool TryResolve(string? name, out string fullPath, out string problem)
    {
        fullPath = "";
        problem = CheckName(name) ?? "";
        if (problem.Length > 0) return false;

        string candidate = Path.GetFullPath(Path.Combine(Root, name!.Replace('/', Path.DirectorySeparatorChar)));
        if (!candidate.StartsWith(_rootWithSeparator, PathComparison))
        {
            problem = "it leaves the assets folder";
            return false;
        }
        if (!RealPath(candidate).StartsWith(_realRootWithSeparator, PathComparison))
        {
            problem = "it leads out of the assets folder through a symbolic link";
            return false;
        }
        fullPath = candidate;
        return true;
    }

    /// <summary>True when something is at <paramref name="name"/> inside the root: a file, or anything
    /// <see cref="ReadBytes"/> will refuse with its reason (a symbolic link out of the folder or dangling, a FIFO, a
    /// device, a folder). False for a name that is unsafe on its face or names nothing, that is, a missing asset.</summary>
    public bool Exists(string name)
    {
        if (CheckName(name) is not null) return false;
        string candidate = Path.GetFullPath(Path.Combine(Root, name.Replace('/', Path.DirectorySeparatorChar)));
        if (!candidate.StartsWith(_rootWithSeparator, PathComparison)) return false;
        if (File.Exists(candidate) || Directory.Exists(candidate) || LinkTargetOf(candidate) is not null) return true;
        // Below a link that leads out of the folder, a name is refused rather than missing.
        return !RealPath(candidate).StartsWith(_realRootWithSeparator, PathComparison);
    }

    /// <summary>
    /// The one door through which designer data is read. <paramref name="name"/> is the file's path under the root
    /// with its extension ("settings/sdk.json"). The file must lie inside the root once every symbolic link on the
    /// way is followed, must be a regular file (a FIFO, device, socket or folder is refused before it is opened,
    /// so nothing can hang or run on) and may hold at most <see cref="MaxFileBytes"/> bytes. Every refusal is an
    /// <see cref="AssetLoadException"/> naming the file relative to the root (a <see cref="MissingAssetException"/>
    /// when it does not exist); nothing of a refused file is read or quoted.
    /// </summary>
    public byte[] ReadBytes(string name)
    {
        if (!TryResolve(name, out var candidate, out var problem))
            throw new AssetLoadException(SourceRef.Printable(name ?? ""), "$", 0, $"the name is refused: {problem}");
        string real = RealPath(candidate);
        if (RegularFile.Check(real, MaxFileBytes) is { } refused)
            throw new AssetLoadException(name, "$", 0, $"the file is refused: {refused}");
        if (!File.Exists(real)) throw new MissingAssetException(name);
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadCapped(real, MaxFileBytes);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new MissingAssetException(name);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new AssetLoadException(name, "$", 0, $"the file cannot be read: {ex.Message}", ex);
        }
        if (bytes.Length > MaxFileBytes)
            throw new AssetLoadException(name, "$", 0, $"the file is refused: {RegularFile.TooLarge(bytes.Length, MaxFileBytes)}");
        return bytes;
    }

    /// <summary>Reads a JSON data file through <see cref="ReadBytes"/> and parses it with the rules every asset kind
    /// shares (see <see cref="DataNode"/>).</summary>
    internal DataNode ReadJson(string name) => DataNode.Parse(ReadBytes(name), name);

    /// <summary>
    /// The text of a JSON data file that has passed the door and the shared parser checks (comments and trailing
    /// commas allowed; repeated keys, lone surrogate escapes, nesting deeper than 64 refused), for readers outside the
    /// engine that parse it again with their own types. Throws <see cref="AssetLoadException"/>.
    /// </summary>
    public string ReadCheckedJsonText(string name)
    {
        var bytes = ReadBytes(name);
        DataNode.Parse(bytes, name);
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    /// <summary>Names (with ".json") of every JSON file under <paramref name="folder"/> of the root, sorted; links
    /// and special files are listed too, so that reading them reports them.</summary>
    public IReadOnlyList<string> ListJson(string folder)
    {
        if (!TryResolve(folder, out var path, out _) || !Directory.Exists(path)) return [];
        return Directory.EnumerateFiles(path, "*.json", SearchOption.AllDirectories)
            .Select(f => folder + "/" + Path.GetRelativePath(path, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary><paramref name="name"/> with <paramref name="extension"/> appended unless it already ends with it.</summary>
    public static string WithExtension(string name, string? extension) =>
        string.IsNullOrEmpty(extension) || name.EndsWith(extension, StringComparison.OrdinalIgnoreCase) ? name : name + extension;

    /// <summary>What is wrong with a name on its face, or null when it is a plain relative path.</summary>
    private static string? CheckName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "the name is empty";
        foreach (char c in name)
        {
            if (c == '\0') return "it contains a NUL character";
            if (char.IsControl(c)) return "it contains a control character";
            if (c == '\\') return "it contains a backslash (use '/' between folders)";
            if (c == ':') return "it contains ':' (a drive letter or stream name)";
        }
        if (name[0] == '/' || Path.IsPathRooted(name)) return "it is an absolute path";
        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0) return "it has an empty segment ('//' or a '/' at an end)";
            if (segment is "." or "..") return $"it has a '{segment}' segment";
        }
        return null;
    }

    /// <summary>
    /// <paramref name="fullPath"/> with every symbolic link along it that exists on the disk replaced by its target,
    /// part by part (a link to a folder can redirect everything after it). Parts that do not exist are kept as they
    /// are; a link loop stops after <see cref="MaxLinkHops"/> hops and yields a path that fails the root check.
    /// </summary>
    private static string RealPath(string fullPath)
    {
        string root = Path.GetPathRoot(fullPath) ?? "";
        var pending = new Stack<string>(fullPath[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse());
        string current = root;
        int hops = 0;
        while (pending.Count > 0)
        {
            string part = pending.Pop();
            if (part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Combine(current, part);
            string? target = LinkTargetOf(next);
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++hops > MaxLinkHops) return "\0link-loop";
            // Push the link's target parts in front of what is left; a relative target is read from the link's folder.
            string absolute = Path.IsPathRooted(target) ? target : Path.Combine(current, target);
            string targetRoot = Path.GetPathRoot(absolute) ?? "";
            foreach (var p in absolute[targetRoot.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse())
                pending.Push(p);
            current = targetRoot;
        }
        return current;
    }

    /// <summary>The target of a symbolic link (also a dangling one), or null for anything else.</summary>
    private static string? LinkTargetOf(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Whatever cannot be inspected cannot be read either; the read reports it.
            return null;
        }
    }
}
