using System.Runtime.InteropServices;

namespace Zorb.Platform.Desktop.Hosting;

/// <summary>
/// What the host asks of the X server itself, around the window library: whether a display can be
/// reached and how large its screen is (asked before a window exists, so a missing display or a
/// window larger than the screen is a clear message, never a crash), and an error handler that
/// turns the loss of the window into a close instead of Xlib's default of exiting on the spot.
/// </summary>
static partial class X11Display
{
    const string Lib = "libX11.so.6";

    [LibraryImport(Lib)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(Lib)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(Lib)] private static partial int XDefaultScreen(nint display);
    [LibraryImport(Lib)] private static partial int XDisplayWidth(nint display, int screen);
    [LibraryImport(Lib)] private static partial int XDisplayHeight(nint display, int screen);
    [LibraryImport(Lib)] private static unsafe partial nint XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);

    const int BadWindow = 3, BadDrawable = 9;
    static volatile int lastError;
    static volatile bool windowGone;

    /// <summary>The X error code of the last error the handler swallowed; 0 when none came.</summary>
    public static int LastError => lastError;

    /// <summary>Set once a call failed because the window no longer exists (BadWindow, BadDrawable).</summary>
    public static bool WindowGone => windowGone;

    /// <summary>The default screen's size, or why no display can be reached.</summary>
    public static bool TryMeasureScreen(out int width, out int height, out string reason)
    {
        width = height = 0;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            reason = "no display: DISPLAY is not set";
            return false;
        }
        nint display;
        try
        {
            display = XOpenDisplay(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"the X11 library is missing ({e.Message})";
            return false;
        }
        if (display == 0)
        {
            reason = $"cannot connect to the display {name}";
            return false;
        }
        try
        {
            int screen = XDefaultScreen(display);
            width = XDisplayWidth(display, screen);
            height = XDisplayHeight(display, screen);
        }
        finally
        {
            XCloseDisplay(display);
        }
        reason = "";
        return true;
    }

    /// <summary>
    /// Routes X protocol errors to <see cref="LastError"/> instead of Xlib's own handler, which
    /// prints and ends the process. A window destroyed by another client makes every later call on
    /// it fail with BadWindow or BadDrawable (<see cref="WindowGone"/>): the host closes as if asked to.
    /// </summary>
    public static unsafe void CatchErrors()
    {
        try
        {
            XSetErrorHandler(&OnError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly]
    static int OnError(nint display, nint errorEvent)
    {
        // XErrorEvent: int type; Display* display; XID resourceid; unsigned long serial; unsigned char error_code; ...
        int code = Marshal.ReadByte(errorEvent, 4 * nint.Size);
        lastError = code == 0 ? -1 : code;
        if (code is BadWindow or BadDrawable) windowGone = true;
        return 0;
    }
}
