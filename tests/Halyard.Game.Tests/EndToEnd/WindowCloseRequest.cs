using System.Runtime.InteropServices;

namespace Halyard.Game.Tests.EndToEnd;

/// <summary>
/// Asks an X window to close the way a window manager's close button does: a WM_DELETE_WINDOW client
/// message (the window is found by its title with xdotool).
/// </summary>
internal static class WindowCloseRequest
{
    public static bool Available =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        && (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool")));

    /// <summary>The id of the first window with exactly this title, or 0.</summary>
    public static ulong FindWindow(string title)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("xdotool", $"search --name \"^{title}$\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        var first = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        return first != null && ulong.TryParse(first.Trim(), out ulong id) ? id : 0;
    }

    public static void Send(ulong window)
    {
        nint display = XOpenDisplay(null);
        if (display == 0)
            throw new InvalidOperationException("Could not open the X display.");
        try
        {
            ulong protocols = XInternAtom(display, "WM_PROTOCOLS", false);
            ulong delete = XInternAtom(display, "WM_DELETE_WINDOW", false);
            // XClientMessageEvent on a 64-bit system, inside the 192-byte XEvent union.
            var e = new byte[192];
            BitConverter.TryWriteBytes(e.AsSpan(0), 33);              // type: ClientMessage
            BitConverter.TryWriteBytes(e.AsSpan(16), 1);              // send_event
            BitConverter.TryWriteBytes(e.AsSpan(24), (long)display);  // display
            BitConverter.TryWriteBytes(e.AsSpan(32), window);         // window
            BitConverter.TryWriteBytes(e.AsSpan(40), protocols);      // message_type
            BitConverter.TryWriteBytes(e.AsSpan(48), 32);             // format
            BitConverter.TryWriteBytes(e.AsSpan(56), delete);         // data.l[0]
            if (XSendEvent(display, window, false, 0, e) == 0)
                throw new InvalidOperationException("XSendEvent failed.");
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern ulong XInternAtom(nint display, string name, bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(nint display, ulong window, bool propagate, long mask, byte[] e);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);
}
