/*
 * Builds a synthetic RGBA picture, encodes it to PNG in memory and decodes it with two independent
 * decoders, so an error shared by the encoder and one decoder still shows. Colours must survive
 * exactly while alpha must come back as 255. A second test covers arguments the encoder must
 * reject.
 */
using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.Services;

namespace Zorb.Window.Tests;

/// <summary>The window's screenshot encoder: every pixel comes back from the game's decoder and the tests' one, opaque.</summary>
public sealed class ScreenshotPngTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(1920, 1080)]
    public void A_screen_of_flat_colours_gradients_and_noise_reads_back_pixel_for_pixel_and_opaque(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        // Seeded from the size, so a failing case repeats with the same bytes.
        var random = new Random(width * 31 + height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // At 7x3 columns 0 and 1 are flat, the rest of row 0 is gradient and the remainder
                // noise; 1x1 is noise alone. The byte casts wrap, so x = 300 stores 44.
                int i = (y * width + x) * 4;
                // A flat panel, a gradient across it, noise in one corner, and alpha as blending leaves it.
                (rgba[i], rgba[i + 1], rgba[i + 2]) = x < width / 3 ? ((byte)0xF6, (byte)0xEF, (byte)0xE4)
                    : y < height / 2 ? ((byte)x, (byte)(y * 3), (byte)(x + y))
                    : ((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
                rgba[i + 3] = (byte)random.Next(256);
            }
        using var png = new MemoryStream();
        ScreenshotWriter.EncodeOpaquePng(rgba, width, height, png);

        var game = ImageCodec.Decode(png.ToArray());
        var test = StbImageSharp.ImageResult.FromMemory(png.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((width, height), (game.Width, game.Height));
        Assert.Equal((width, height), (test.Width, test.Height));
        for (int i = 0; i < rgba.Length; i += 4)
        {
            var want = (rgba[i], rgba[i + 1], rgba[i + 2], (byte)255);
            Assert.Equal(want, (game.Rgba[i], game.Rgba[i + 1], game.Rgba[i + 2], game.Rgba[i + 3]));
            Assert.Equal(want, (test.Data[i], test.Data[i + 1], test.Data[i + 2], test.Data[i + 3]));
        }
    }

    [Fact]
    public void A_buffer_that_is_not_the_pictures_size_is_refused()
    {
        // A 2x2 picture needs 16 bytes, so this buffer is one short.
        Assert.Throws<ArgumentException>(() => ScreenshotWriter.EncodeOpaquePng(new byte[15], 2, 2, Stream.Null));
        // The empty buffer matches 0 x 4, leaving only the zero width to refuse.
        Assert.Throws<ArgumentOutOfRangeException>(() => ScreenshotWriter.EncodeOpaquePng([], 0, 4, Stream.Null));
    }
}
