using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zorb.RoomRenderTimer;

internal static unsafe class Timing
{
    /// <summary>Milliseconds a call of <paramref name="render"/> takes, over <paramref name="renders"/> calls after five to warm up, the GPU's work included.</summary>
    public static double Time(Action render, int renders)
    {
        for (int i = 0; i < 5; i++) render();
        GlFinish();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < renders; i++) render();
        GlFinish();
        return sw.Elapsed.TotalMilliseconds / renders;
    }

    /// <summary>Software GL runs queued work at the flush: wait for it so the time covers the drawing.</summary>
    public static void GlFinish()
    {
        Rlgl.DrawRenderBatchActive();
        if (NativeLibrary.TryLoad("libGL.so.1", out var lib) && NativeLibrary.TryGetExport(lib, "glFinish", out var fn))
            ((delegate* unmanaged<void>)fn)();
    }
}
