using Zorb.Platform;
using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.Hosting;

namespace Zorb.Window.Tests;

/// <summary>GPU copies of textures in a real GL context: uploaded once, again after a change, freed when the owner lets go.</summary>
[Collection(InProcessWindow.Name)]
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

    [WindowFact]
    public void A_texture_that_dropped_its_pixels_reads_them_back_from_its_own_texture_or_its_atlas_cell()
    {
        using var host = new HeadlessHost();
        using var window = new HiddenGlWindow();
        {
            using var gpu = new GpuTextures();
            // One packed into an atlas page beside another, one too large for the atlas.
            var neighbour = new Texture2D(8, 8, Pattern(8, 8, 200)) { name = "neighbour" };
            Assert.True(gpu.TryGet(neighbour, out _));
            foreach (var (w, h) in new[] { (40, 24), (300, 260) })
            {
                var rgba = Pattern(w, h, 0);
                var picture = new Texture2D(w, h, (byte[])rgba.Clone()) { name = $"work {w}x{h}", isReadable = false };
                Assert.True(gpu.TryGet(picture, out _));
                Assert.Null(picture.pixels);
                var back = new byte[w * h * 4];
                Assert.True(gpu.TryRead(picture, back));
                Assert.Equal(rgba, back);
            }
            Assert.False(gpu.TryRead(new Texture2D(4, 4) { name = "never uploaded" }, new byte[64]));
        }
    }

    static byte[] Pattern(int w, int h, int seed)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = ((byte)(x * 7 + seed), (byte)(y * 5), (byte)(x ^ y), 255);
            }
        return px;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void UploadAndForget(GpuTextures gpu) => Assert.True(gpu.TryGet(new Texture2D(4, 4) { name = "forgotten" }, out _));
}
