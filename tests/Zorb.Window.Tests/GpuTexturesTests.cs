using Zorb.Platform;
using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.Hosting;

namespace Zorb.Window.Tests;

/// <summary>GPU copies of textures in a real GL context: uploaded once, again after a change, freed when the owner lets go.</summary>
public sealed class GpuTexturesTests
{
    [WindowFact]
    public void A_texture_is_uploaded_once_refreshed_after_a_change_and_freed_when_released()
    {
        using var host = new HeadlessHost();
        using var window = new HiddenGlWindow();
        {
            // A block of its own: the GPU copies go before the window and its context.
            using var gpu = new GpuTextures();
            var kept = new Texture2D(4, 4) { name = "kept" };
            var released = new Texture2D(4, 4) { name = "released" };
            var unreadable = new Texture2D(2, 2) { name = "unreadable", isReadable = false };

            Assert.True(gpu.TryGet(kept, out var first));
            Assert.True(gpu.TryGet(kept, out var again));
            Assert.Equal(first.Id, again.Id);

            kept.SetPixels(new byte[8 * 8 * 4], 8, 8);
            kept.Apply();
            Assert.True(gpu.TryGet(kept, out var resized));
            Assert.Equal(8, resized.Width);

            Assert.True(gpu.TryGet(unreadable, out _));
            Assert.Null(unreadable.pixels); // its memory copy goes once the GPU has it
            Assert.True(gpu.TryGet(unreadable, out _));

            Assert.True(gpu.TryGet(released, out _));
            EngineObject.Destroy(released);
            Assert.False(gpu.TryGet(released, out _));
            UploadAndForget(gpu);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            gpu.Sweep(now: true);
            Assert.Equal(2, gpu.Count); // kept and unreadable; the released and the forgotten ones are freed
            Assert.True(host.Log.Contains("'released' was released"));
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void UploadAndForget(GpuTextures gpu) => Assert.True(gpu.TryGet(new Texture2D(4, 4) { name = "forgotten" }, out _));
}
