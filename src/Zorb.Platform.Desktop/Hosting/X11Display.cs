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
    [LibraryImport(Lib)] private static partial nint XDefaultRootWindow(nint display);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(Lib)] private static partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);
    [LibraryImport(Lib)] private static partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete, nint type,
        out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);
    [LibraryImport(Lib)] private static partial int XGetWindowAttributes(nint display, nint window, out WindowAttributes attributes);
    [LibraryImport(Lib)] private static partial int XFree(nint data);

    /// <summary>Xlib's XWindowAttributes, of which only the map state is read.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct WindowAttributes
    {
        public int x, y, width, height, borderWidth, depth;
        public nint visual, root;
        public int windowClass, bitGravity, winGravity, backingStore;
        public nuint backingPlanes, backingPixel;
        public int saveUnder;
        public nint colormap;
        public int mapInstalled, mapState;
        public nint allEventMasks, yourEventMask, doNotPropagateMask;
        public int overrideRedirect;
        public nint screen;
    }

    const int IsViewable = 2, XA_CARDINAL = 6;
    static nint queryDisplay, ownWindow;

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
    /// Finds this process's window (by the _NET_WM_PID the window library sets) on a connection of
    /// our own, so <see cref="OwnWindowViewable"/> can ask whether it is mapped: the window library
    /// reports a minimise a window manager made, but not a window unmapped some other way.
    /// </summary>
    public static void FindOwnWindow()
    {
        try
        {
            queryDisplay = XOpenDisplay(0);
            if (queryDisplay == 0) return;
            var pidAtom = XInternAtom(queryDisplay, "_NET_WM_PID", 1);
            if (pidAtom == 0) return;
            ownWindow = Search(XDefaultRootWindow(queryDisplay), pidAtom, Environment.ProcessId, depth: 2);
            if (ownWindow == 0) Debug.LogWarning("the window was not found on the display; a hidden window will be drawn");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { queryDisplay = 0; }
    }

    static nint Search(nint window, nint pidAtom, int pid, int depth)
    {
        if (XQueryTree(queryDisplay, window, out _, out _, out var children, out uint count) == 0 || children == 0) return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var child = Marshal.ReadIntPtr(children, i * nint.Size);
                if (PidOf(child, pidAtom) == pid) return child;
                if (depth > 1 && Search(child, pidAtom, pid, depth - 1) is var found and not 0) return found;
            }
            return 0;
        }
        finally { XFree(children); }
    }

    static long PidOf(nint window, nint pidAtom)
    {
        if (XGetWindowProperty(queryDisplay, window, pidAtom, 0, 1, 0, XA_CARDINAL, out _, out int format, out nuint items, out _, out var data) != 0 || data == 0) return -1;
        try { return format == 32 && items > 0 ? Marshal.ReadIntPtr(data) : -1; }
        finally { XFree(data); }
    }

    /// <summary>Whether the window is mapped and viewable; true when it cannot be told.</summary>
    public static bool OwnWindowViewable() =>
        queryDisplay == 0 || ownWindow == 0 || XGetWindowAttributes(queryDisplay, ownWindow, out var a) == 0 || a.mapState == IsViewable;

    /// <summary>Closes the connection <see cref="FindOwnWindow"/> opened.</summary>
    public static void Release()
    {
        if (queryDisplay != 0) XCloseDisplay(queryDisplay);
        queryDisplay = ownWindow = 0;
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
