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
            Log.Start();
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(width, height, title);
            if (!Raylib.IsWindowReady()) Assert.Fail($"no GL window on {WindowEnvironment.Display} ({WindowEnvironment.Describe(WindowEnvironment.Display)}):\n{Log.Lines()}");
            Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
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

    /// <summary>What the window library said while opening the window (its GLFW and GL lines), kept for the failure text.</summary>
    static unsafe partial class Log
    {
        static readonly List<string> lines = new();

        [LibraryImport("libc", EntryPoint = "vsnprintf")]
        private static partial int VsnPrintF(byte* buffer, nuint size, sbyte* format, sbyte* args);

        public static void Start()
        {
            lock (lines) lines.Clear();
            Raylib.SetTraceLogCallback(&Write);
            Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.All);
        }

        public static string Lines()
        {
            lock (lines) return string.Join("\n", lines);
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
        static void Write(int level, sbyte* format, sbyte* args)
        {
            byte* buffer = stackalloc byte[1024];
            int n = VsnPrintF(buffer, 1024, format, args);
            var line = $"{(Raylib_cs.TraceLogLevel)level}: {System.Text.Encoding.UTF8.GetString(buffer, Math.Clamp(n, 0, 1023))}";
            lock (lines)
            {
                if (lines.Count == 200) lines.RemoveAt(0);
                lines.Add(line);
            }
        }
    }
}
