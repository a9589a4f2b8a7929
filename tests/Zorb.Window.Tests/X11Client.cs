using System.Runtime.InteropServices;

namespace Zorb.Window.Tests;

/// <summary>
/// The one X request the tests send that xdotool cannot: the window manager's close message
/// (ClientMessage WM_PROTOCOLS / WM_DELETE_WINDOW), what a title bar's close button sends.
/// </summary>
static unsafe partial class X11Client
{
    const string Lib = "libX11.so.6";
    const int ClientMessage = 33, EventSize = 192;

    [LibraryImport(Lib)] private static partial int XInitThreads();
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string name);
    [LibraryImport(Lib)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(Lib)] private static partial int XSendEvent(nint display, nuint window, int propagate, nint mask, byte* e);
    [LibraryImport(Lib)] private static partial int XFlush(nint display);

    /// <summary>
    /// Xlib is used from several threads of this process at once (the in-process GL windows and the close
    /// messages of the collections beside them); it is thread-safe only when told so before any other call.
    /// </summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void UseFromThreads()
    {
        try { XInitThreads(); }
        catch (DllNotFoundException) { } // no X here: the window tests are skipped or fail on their own
    }

    /// <summary>Connects and at once disconnects <paramref name="times"/> times; how many connections the display refused.</summary>
    public static int RefusedOf(string displayName, int times)
    {
        int refused = 0;
        for (int i = 0; i < times; i++)
        {
            nint display = XOpenDisplay(displayName);
            if (display == 0) refused++;
            else XCloseDisplay(display);
        }
        return refused;
    }

    public static void SendDeleteWindow(string displayName, ulong window)
    {
        nint display = XOpenDisplay(displayName);
        Assert.True(display != 0, $"cannot open the display {displayName}");
        try
        {
            // XClientMessageEvent on 64-bit Linux: type, serial, send_event, display, window, message_type, format, data.l[5].
            byte* e = stackalloc byte[EventSize];
            new Span<byte>(e, EventSize).Clear();
            *(int*)e = ClientMessage;
            *(nint*)(e + 24) = display;
            *(nuint*)(e + 32) = (nuint)window;
            *(nuint*)(e + 40) = XInternAtom(display, "WM_PROTOCOLS", 0);
            *(int*)(e + 48) = 32;
            *(nuint*)(e + 56) = XInternAtom(display, "WM_DELETE_WINDOW", 0);
            Assert.True(XSendEvent(display, (nuint)window, 0, 0, e) != 0, "the close message was not sent");
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }
}
