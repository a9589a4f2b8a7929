using System.Runtime.InteropServices;
using Raylib = Raylib_cs.Raylib;

namespace Zorb.Window.Tests;

/// <summary>
/// The tests that draw or lay out in this process: the window library holds one window a process and
/// the engine's state is static, so they run one after another (beside the collections of game runs).
/// </summary>
[CollectionDefinition(Name)]
public sealed partial class InProcessWindow
{
    public const string Name = "in-process window";

    // Held while a window of this process is open, for in-process tests outside the collection too.
    static readonly SemaphoreSlim open = new(1);

    internal static void Enter()
    {
        Assert.True(open.Wait(TimeSpan.FromMinutes(5)), "another in-process window stayed open");
    }

    internal static void Leave() => open.Release();

    // The window library reads DISPLAY from the native environment, which .NET's own copy does not reach.
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    /// <summary>Opens this process's one window on the fixture's display; the caller closes it with <see cref="Close"/>.</summary>
    internal static void Open(int width, int height, string title, Raylib_cs.ConfigFlags flags)
    {
        Enter();
        try
        {
            Assert.Equal(0, SetEnv("DISPLAY", WindowEnvironment.Display, 1));
            Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(width, height, title);
            if (!Raylib.IsWindowReady()) Assert.Fail("no GL window on " + WindowEnvironment.Display);
        }
        catch
        {
            Leave();
            throw;
        }
    }

    internal static void Close()
    {
        Raylib.CloseWindow();
        Leave();
    }
}
