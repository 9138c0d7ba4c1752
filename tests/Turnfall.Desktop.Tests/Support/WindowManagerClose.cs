/*
 * Closes the program's window by sending it the client message a window manager would send, by
 * calling libX11 directly. Send gets the window id from FindWindow, which asks xdotool, then opens
 * its own connection to the same X display, sends one event and closes the connection. It only
 * delivers the request: whether the program then ends is for the caller to check.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Turnfall.Desktop.Tests.Support;

/// <summary>Asks a window to close as a window manager's close button does: a WM_DELETE_WINDOW client message
/// (xdotool of this Debian release has no command for it, and Xvfb runs no window manager).</summary>
internal static partial class WindowManagerClose
{
    private const int ClientMessage = 33;

    /// <summary>
    /// Hand-laid copy of Xlib's client message for 64-bit systems, where longs, pointers and ids
    /// take 8 bytes. That is why the 4-byte Type is followed by a gap up to offset 8. The size of
    /// 192 is that of the whole XEvent union (24 longs), because Xlib takes a pointer to the union
    /// and may read past the fields named here.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XClientMessageEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public nuint Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public nint Display;
        [FieldOffset(32)] public nuint Window;
        [FieldOffset(40)] public nuint MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public nint Data0;
        [FieldOffset(64)] public nint Data1;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(nint display, nuint window, int propagate, nint mask, ref XClientMessageEvent e);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    /// <summary>Sends the close request to the program's window (found with xdotool).</summary>
    public static void Send(ProgramRun run)
    {
        nuint window = FindWindow(run);
        nint display = XOpenDisplay(DisplayServer.Display!);
        Assert.True(display != 0, $"cannot open display {DisplayServer.Display}");
        try
        {
            // Format 32 makes Xlib read the data as longs, hence the nint Data0. The atoms are
            // looked up on this connection, but their values hold for the whole X server, so the
            // program recognises them.
            var e = new XClientMessageEvent
            {
                Type = ClientMessage,
                Display = display,
                Window = window,
                MessageType = XInternAtom(display, "WM_PROTOCOLS", 0),
                Format = 32,
                Data0 = (nint)XInternAtom(display, "WM_DELETE_WINDOW", 0),
            };
            // An event mask of 0 without propagation delivers the event to the client that created
            // the window. A zero result means that the event could not be encoded.
            Assert.NotEqual(0, XSendEvent(display, window, 0, 0, ref e));
            XFlush(display);
        }
        finally { XCloseDisplay(display); }
    }

    private static nuint FindWindow(ProgramRun run)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Splitting on spaces makes each word its own argument, so no value in this string may
        // contain a space. With --sync xdotool waits until a matching window exists.
        foreach (var a in $"search --sync --onlyvisible --pid {run.Id} --name ^Turnfall$".Split(' ')) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = DisplayServer.Display;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "xdotool did not finish");
        // xdotool prints one decimal id per line; when several windows match, the first is used.
        var first = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        Assert.True(first is not null && nuint.TryParse(first.Trim(), out _), $"no window of program {run.Id}: {output}");
        return nuint.Parse(first!.Trim());
    }
}
