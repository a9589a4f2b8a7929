using System.Buffers.Binary;
using Zorb.Platform.Services;

namespace Zorb.Platform.Tests.Services;

public class ImageCodecTests
{
    public static IEnumerable<object[]> PngSuiteFiles()
    {
        var folder = TestData.Folder("pngsuite");
        if (folder is null)
        {
            // Only reached when the suite is required: one case that fails and says why.
            yield return ["(missing)"];
            yield break;
        }
        foreach (var file in Directory.GetFiles(folder, "*.png").Order()) yield return [Path.GetFileName(file)];
    }

    [PngSuiteTheory]
    [MemberData(nameof(PngSuiteFiles))]
    public void ThePngSuiteDecodesExceptItsCorruptFiles(string fileName)
    {
        var folder = TestData.Folder("pngsuite");
        Assert.True(folder != null, $"the PNG suite is required but ../shared/testdata/pngsuite is absent");
        var data = File.ReadAllBytes(Path.Combine(folder!, fileName));

        if (fileName.StartsWith('x'))
        {
            Assert.Throws<ImageDecodeException>(() => ImageCodec.Decode(data));
            return;
        }
        int width = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(16));
        int height = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(20));
        var image = ImageCodec.Decode(data);
        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.Equal(width * height * 4, image.Rgba.Length);
        Assert.True(ImageCodec.TryReadInfo(data, out int w, out int h, out var format));
        Assert.Equal((width, height, ImageFormat.Png), (w, h, format));
    }

    static byte[] Chunk(string type, byte[] body)
    {
        var chunk = new byte[12 + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(chunk, (uint)body.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
        body.CopyTo(chunk, 8);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + body.Length), Crc32.HashToUInt32(chunk.AsSpan(4, 4 + body.Length)));
        return chunk;
    }

    static byte[] PngHeaderOnly(uint width, uint height)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = 6;
        byte[] signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        return [.. signature, .. Chunk("IHDR", ihdr), .. Chunk("IDAT", [0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01]), .. Chunk("IEND", [])];
    }

    [Fact]
    public void AHugeDeclaredSizeIsRefusedBeforeDecoding()
    {
        var data = PngHeaderOnly(100_000, 100_000);

        Assert.True(ImageCodec.TryReadInfo(data, out int w, out int h, out var format));
        Assert.Equal((100_000, 100_000, ImageFormat.Png), (w, h, format));
        var e = Assert.Throws<ImageDecodeException>(() => ImageCodec.Decode(data));
        Assert.Contains("100000 x 100000", e.Message);
        Assert.Contains("limit", e.Message);
    }

    [Fact]
    public void ASizeBeyondACallersLimitIsRefused()
    {
        var png = ImageCodec.EncodePng(Gradient(40, 30), 40, 30);

        Assert.Throws<ImageDecodeException>(() => ImageCodec.Decode(png, maxPixels: 1199));
        Assert.Equal(40, ImageCodec.Decode(png, maxPixels: 1200).Width);
    }

    static byte[] Gradient(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                rgba[i] = (byte)(x * 255 / width);
                rgba[i + 1] = (byte)(y * 255 / height);
                rgba[i + 2] = 128;
                rgba[i + 3] = 255;
            }
        return rgba;
    }

    [Fact]
    public void AJpegSurvivesARoundTripCloseToItsPixels()
    {
        var rgba = Gradient(64, 48);

        var jpeg = ImageCodec.EncodeJpeg(rgba, 64, 48, quality: 90);
        var image = ImageCodec.Decode(jpeg);

        Assert.True(ImageCodec.TryReadInfo(jpeg, out int w, out int h, out var format));
        Assert.Equal((64, 48, ImageFormat.Jpeg), (w, h, format));
        Assert.Equal((64, 48), (image.Width, image.Height));
        double meanError = rgba.Zip(image.Rgba, (a, b) => Math.Abs(a - b)).Average();
        Assert.True(meanError < 4, $"mean error {meanError}");
    }

    [Fact]
    public void APngSurvivesARoundTripExactly()
    {
        var rgba = Gradient(33, 17);
        rgba[3] = 0;

        var image = ImageCodec.Decode(ImageCodec.EncodePng(rgba, 33, 17));

        Assert.Equal(rgba, image.Rgba);
    }

    public static IEnumerable<object[]> DamagedPictures()
    {
        var png = ImageCodec.EncodePng(Gradient(20, 20), 20, 20);
        var jpeg = ImageCodec.EncodeJpeg(Gradient(20, 20), 20, 20, 80);
        foreach (var (name, data) in new[] { ("png", png), ("jpeg", jpeg) })
        {
            foreach (int cut in new[] { 0, 1, 3, 10, 30, data.Length / 2, data.Length - 1 })
                yield return [$"{name} cut at {cut}", data[..cut]];
            for (int i = 2; i < data.Length; i += data.Length / 9)
            {
                var flipped = (byte[])data.Clone();
                flipped[i] ^= 0x5A;
                yield return [$"{name} byte {i} flipped", flipped];
            }
        }
        yield return ["text", "<html>not found</html>"u8.ToArray()];
        byte[] jpegHeaderHuge = [0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08, 0xFF, 0xFF, 0xFF, 0xFF, 0x03, 1, 0x11, 0, 2, 0x11, 0, 3, 0x11, 0, 0xFF, 0xD9];
        yield return ["jpeg declaring 65535 x 65535", jpegHeaderHuge];
    }

    [Theory]
    [MemberData(nameof(DamagedPictures))]
    public void DamagedPicturesAreRefusedOrDecodedButNeverCrash(string what, byte[] data)
    {
        try
        {
            var image = ImageCodec.Decode(data);
            // A flipped byte inside JPEG scan data may still decode: then it must be whole.
            Assert.True(what.StartsWith("jpeg") && image.Rgba.Length == image.Width * image.Height * 4, what);
        }
        catch (ImageDecodeException e)
        {
            Assert.False(string.IsNullOrWhiteSpace(e.Message));
        }
    }

    [Theory]
    [InlineData(0, 10, 0)]
    [InlineData(10, 10, 399)]
    public void EncodingRefusesPixelsThatDoNotMatchTheSize(int width, int height, int bytes)
    {
        Assert.ThrowsAny<ArgumentException>(() => ImageCodec.EncodePng(new byte[bytes], width, height));
    }
}
