using System.Runtime.InteropServices;
using Raylib = Raylib_cs.Raylib;

namespace Zorb.Window.Tests;

/// <summary>A shown window in this process, for tests that read back what the renderer drew.</summary>
public sealed partial class VisibleGlWindow : IDisposable
{
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    public VisibleGlWindow(int width, int height)
    {
        InProcessWindow.Enter();
        try
        {
            Assert.Equal(0, SetEnv("DISPLAY", WindowEnvironment.Display, 1));
            Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            Raylib.SetConfigFlags(0);
            Raylib.InitWindow(width, height, "Zorb render test");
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
