using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Turnfall.Engine.Raylib.Window;

/// <summary>
/// The window's mouse button events in the order they happened. Raylib keeps only each button's state between two
/// polls, so a press and release that arrive within one frame (a fast click, a touchpad tap) leave no trace in
/// it. Raylib builds its window on GLFW, which reports every button event to one callback; this class puts its own
/// callback in front of Raylib's (and calls Raylib's from it, so Raylib's state stays as before) and queues the
/// events.
/// <para>GLFW's functions are not exported by the bundled Raylib library, so they are found through the library's
/// own symbol table (its file is read once, on Linux, by <see cref="FindFunctions"/>, which the window's start
/// runs on a worker while the native window opens). Where that is not possible (another system, a stripped build)
/// <see cref="Installed"/> stays false and callers fall back to Raylib's per-frame state.</para>
/// Main thread only, but for <see cref="FindFunctions"/>: GLFW calls back from inside Raylib's event poll.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    /// <summary>GLFW's action codes.</summary>
    public const int Release = 0;
    public const int Press = 1;

    private static readonly List<(int Button, int Action)> Queue = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibCallback;
    private static bool _tried;

    // Where GLFW's two functions are, or why they could not be found; looked up once per process, on any thread.
    private static readonly Lazy<(nint GetContext, nint SetCallback, string? Problem)> Functions =
        new(LookUp, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Whether button events are being queued.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Why the events could not be hooked, when they could not.</summary>
    public static string? Problem { get; private set; }

    /// <summary>Finds GLFW's functions in the Raylib library (loading it if need be) ahead of
    /// <see cref="TryInstall"/>; safe on any thread, before the window exists, and done once.</summary>
    public static void FindFunctions()
    {
        try { _ = Functions.Value; }
        catch (Exception ex) when (IsLookUpFailure(ex)) { }
    }

    private static bool IsLookUpFailure(Exception ex) => ex is IOException or UnauthorizedAccessException or DllNotFoundException
        or EntryPointNotFoundException or InvalidOperationException or ArgumentException;

    /// <summary>Hooks the callback once, after the window exists; later calls do nothing.</summary>
    public static void TryInstall()
    {
        if (_tried) return;
        _tried = true;
        try { Problem = Install(); }
        catch (Exception ex) when (IsLookUpFailure(ex))
        {
            Problem = ex.Message;
        }
        Installed = Problem is null;
    }

    /// <summary>Moves the events queued since the last call into <paramref name="into"/>, oldest first.</summary>
    public static void Drain(List<(int Button, int Action)> into)
    {
        into.Clear();
        into.AddRange(Queue);
        Queue.Clear();
    }

    private static string? Install()
    {
        var (getContextAt, setCallbackAt, problem) = Functions.Value;
        if (problem is not null) return problem;
        var getContext = (delegate* unmanaged[Cdecl]<nint>)getContextAt;
        var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, nint>)setCallbackAt;
        nint window = getContext();
        if (window == 0) return "no window is open";
        nint previous = setCallback(window, &OnButton);
        _raylibCallback = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previous;
        return null;
    }

    private static (nint, nint, string?) LookUp()
    {
        if (!OperatingSystem.IsLinux()) return (0, 0, "button events are only read on Linux");
        var library = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        nint anchor = NativeLibrary.GetExport(library, "GetWindowHandle");
        string? path = MappedFile(anchor);
        if (path is null) return (0, 0, "the Raylib library's file was not found among the process's mappings");
        var symbols = ElfSymbols.Read(path, "GetWindowHandle", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
        if (symbols.Count < 3) return (0, 0, "the Raylib library carries no symbols for GLFW's callbacks");
        nint bias = anchor - (nint)symbols["GetWindowHandle"];
        return (bias + (nint)symbols["glfwGetCurrentContext"], bias + (nint)symbols["glfwSetMouseButtonCallback"], null);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (action is Press or Release) Queue.Add((button, action));
        if (_raylibCallback != null) _raylibCallback(window, button, action, mods);
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process.</summary>
    private static string? MappedFile(nint address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            ulong from = Convert.ToUInt64(line[..dash], 16), to = Convert.ToUInt64(line[(dash + 1)..space], 16);
            if (a < from || a >= to) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..].Trim();
        }
        return null;
    }
}
