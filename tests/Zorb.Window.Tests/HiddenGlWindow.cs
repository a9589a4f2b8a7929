using System.Runtime.InteropServices;
using Raylib = Raylib_cs.Raylib;

namespace Zorb.Window.Tests;

/// <summary>A small hidden window in this process, for tests of GPU-side caches that need a live GL context.</summary>
public sealed partial class HiddenGlWindow : IDisposable
{
    // The window library reads DISPLAY from the native environment, which .NET's own copy does not reach.
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    public HiddenGlWindow()
    {
        InProcessWindow.Enter();
        try
        {
            Assert.Equal(0, SetEnv("DISPLAY", WindowEnvironment.Display, 1));
            Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
            Raylib.InitWindow(64, 64, "Zorb GL test");
            if (!Raylib.IsWindowReady()) Assert.Fail("no GL window on " + WindowEnvironment.Display);
        }
        catch
        {
            InProcessWindow.Leave();
            throw;
        }
    }

    public void Dispose()
    {
        Raylib.CloseWindow();
        InProcessWindow.Leave();
    }
}
