using System.Runtime.InteropServices;

namespace Zorb.Platform.Desktop.Rendering;

/// <summary>
/// The C heap under the GL driver. A driver that keeps targets and textures in host memory (a
/// software rasteriser, or any driver's shadow copies) takes a room's picture target and depth
/// buffer, 5.6 MB each, from malloc. glibc serves blocks that large from their own mappings,
/// but each one freed raises its threshold to that size, so the next room's buffers come from the
/// heap instead, where freed blocks stay resident between what is still in use: the process grew
/// with every visit of the room. A fixed threshold keeps large blocks mapped, given back whole
/// when freed.
/// </summary>
static partial class NativeHeap
{
    const int MmapThresholdOption = -3; // M_MMAP_THRESHOLD
    /// <summary>Blocks from this size up get their own mapping; smaller ones stay in the heap's fast reuse.</summary>
    internal const int LargeBlockBytes = 1 << 20;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int option, int value);

    /// <summary>Fixes the threshold once (glibc only; elsewhere nothing changes).</summary>
    internal static void KeepLargeBlocksMapped()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (MallOpt(MmapThresholdOption, LargeBlockBytes) == 0) Debug.Log("native heap: the C library kept its own threshold for large blocks");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without mallopt manages its heap its own way.
        }
    }
}
