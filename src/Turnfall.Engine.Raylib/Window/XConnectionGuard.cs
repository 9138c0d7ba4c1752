using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Turnfall.Engine.Raylib.Window;

/// <summary>
/// What happens when the X server goes away while the window is open (the server was stopped, or the session
/// ended): Xlib calls its fatal-error handler and then ends the process with its own cryptic line. This handler
/// says it in the program's words first — the same message as a missing display — and ends the process with
/// the start-up failure code 2. Nothing else can be done at that point: Xlib does not let the program go on.
/// </summary>
internal static unsafe partial class XConnectionGuard
{
    /// <summary>Exit code when the display is lost; the same as a program that could not start.</summary>
    public const int ExitCode = 2;

    private static string _display = "";
    private static bool _installed;

    /// <summary>Installs the handler (once per process); call after the window is open.</summary>
    public static void Install()
    {
        if (_installed || (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())) return;
        _display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        try
        {
            _ = XSetIOErrorHandler(&OnConnectionLost);
            _installed = true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnConnectionLost(nint display)
    {
        try
        {
            Console.Error.WriteLine($"{AppDomain.CurrentDomain.FriendlyName}: {DisplayCheck.NoDisplay} (lost the connection to X display '{_display}')");
            Console.Error.Flush();
        }
        catch (IOException) { }
        // Xlib would end the process as soon as this returns; _exit keeps its own message and code out.
        ExitNow(ExitCode);
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void ExitNow(int status);
}
