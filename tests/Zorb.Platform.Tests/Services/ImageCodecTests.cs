/*
 * Checks ImageCodec against the PNG suite, its own encoders' round trips, and damaged or
 * hand-built PNG and JPEG data that must be refused with ImageDecodeException. Gradient supplies
 * the pixels, while Chunk and Zlib assemble PNGs whose checksums are right, so that the decoder
 * gets as far as the check under test. FirstScan finds the scan of an encoded JPEG, which lets
 * cases cut or rewrite it at a known place. BeyondLimit on the exception separates pictures
 * refused for their size from those that are broken.
 */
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
        // GetFiles promises no order, so sorting keeps the list of cases stable; only the file
        // name is passed on, and the test rebuilds the path.
        foreach (var file in Directory.GetFiles(folder, "*.png").Order()) yield return [Path.GetFileName(file)];
    }

    [PngSuiteTheory]
    [MemberData(nameof(PngSuiteFiles))]
    public void ThePngSuiteDecodesExceptItsCorruptFiles(string fileName)
    {
        var folder = TestData.Folder("pngsuite");
        Assert.True(folder != null, $"the PNG suite is required but ../shared/testdata/pngsuite is absent");
        var data = File.ReadAllBytes(Path.Combine(folder!, fileName));

        // Files whose names start with x are the corrupt ones and must be refused.
        if (fileName.StartsWith('x'))
        {
            Assert.Throws<ImageDecodeException>(() => ImageCodec.Decode(data));
            return;
        }
        // A PNG starts with an 8 byte signature, then the IHDR chunk's 4 byte length and 4 byte
        // type, so the width lies at offset 16 and the height at 20, both big-endian.
        int width = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(16));
        int height = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(20));
        var image = ImageCodec.Decode(data);
        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.Equal(width * height * 4, image.Rgba.Length);
        Assert.True(ImageCodec.TryReadInfo(data, out int w, out int h, out var format));
        Assert.Equal((width, height, ImageFormat.Png), (w, h, format));
    }

    /// <summary>
    /// Lays out a PNG chunk as length, type, body and CRC, hence 12 bytes beyond the body. The
    /// length counts the body alone, while the CRC covers type and body but not the length. The
    /// type must be four ASCII characters, or it would not fill its field exactly.
    /// </summary>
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
        // That is 10,000,000,000 pixels, more than an int can count, and 40 GB as RGBA.
        // TryReadInfo still reports the size, because the limit belongs to Decode.
        var data = PngHeaderOnly(100_000, 100_000);

        Assert.True(ImageCodec.TryReadInfo(data, out int w, out int h, out var format));
        Assert.Equal((100_000, 100_000, ImageFormat.Png), (w, h, format));
        var e = Assert.Throws<ImageDecodeException>(() => ImageCodec.Decode(data));
        Assert.Contains("100000 x 100000", e.Message);
        Assert.Contains("limit", e.Message);
        Assert.True(e.BeyondLimit);
    }

    [Fact]
    public void ASizeBeyondACallersLimitIsRefused()
    {
        var png = ImageCodec.EncodePng(Gradient(40, 30), 40, 30);

        // The picture has 40 x 30 = 1200 pixels and the limit is inclusive: 1199 refuses it, 1200
        // lets it through.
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
                // Integer division keeps the ramp below 255: at width 64 the last column gives 63
                // * 255 / 64 = 251.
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
        // Subtracting bytes yields an int, so negative differences do not wrap. The mean includes
        // the alpha channel, which is 255 throughout the source.
        double meanError = rgba.Zip(image.Rgba, (a, b) => Math.Abs(a - b)).Average();
        Assert.True(meanError < 4, $"mean error {meanError}");
    }

    [Fact]
    public void APngSurvivesARoundTripExactly()
    {
        var rgba = Gradient(33, 17);
        // Makes the first pixel fully transparent while its blue stays 128, so a codec that drops
        // or premultiplies the colour of transparent pixels would fail the exact comparison.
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
            // A cut at 0 gives an empty input, and the last one drops just the final byte.
            foreach (int cut in new[] { 0, 1, 3, 10, 30, data.Length / 2, data.Length - 1 })
                yield return [$"{name} cut at {cut}", data[..cut]];
            // Steps through the file in ninths, which needs at least 9 bytes of data; a shorter
            // array would make the step 0 and the loop endless.
            for (int i = 2; i < data.Length; i += data.Length / 9)
            {
                // Flips a copy, as the later cases still need the intact bytes.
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
            // A damaged PNG or the text must not decode: the assertion then fails, and its
            // exception is not an ImageDecodeException, so the catch below lets it through. Other
            // exception types from Decode fail the test in the same way.
            var image = ImageCodec.Decode(data);
            // A flipped byte inside JPEG scan data may still decode: then it must be whole.
            Assert.True(what.StartsWith("jpeg") && image.Rgba.Length == image.Width * image.Height * 4, what);
        }
        catch (ImageDecodeException e)
        {
            Assert.False(string.IsNullOrWhiteSpace(e.Message));
        }
    }

    static byte[] Zlib(int inflatedBytes)
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the compressor before the buffer is read, since that writes the
        // end of the stream; leaveOpen keeps the buffer usable afterwards.
        using (var z = new System.IO.Compression.ZLibStream(buffer, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            var zeros = new byte[64 * 1024];
            for (int left = inflatedBytes; left > 0; left -= zeros.Length) z.Write(zeros, 0, Math.Min(left, zeros.Length));
        }
        return buffer.ToArray();
    }

    /// <summary>A 16 x 16 RGBA PNG whose single IDAT inflates to the given length (16 rows of 1 + 64 bytes is exact).</summary>
    static byte[] Png16WithImageData(int inflatedBytes)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, 16);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), 16);
        ihdr[8] = 8; ihdr[9] = 6;
        byte[] signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        // Chunk lengths and CRCs are right whatever the argument, so a refusal has to come from
        // the inflated length.
        return [.. signature, .. Chunk("IHDR", ihdr), .. Chunk("IDAT", Zlib(inflatedBytes)), .. Chunk("IEND", [])];
    }

    /// <summary>Where the entropy-coded data of a JPEG's first scan starts and how long it runs.</summary>
    static (int sos, int data, int length) FirstScan(byte[] jpeg)
    {
        // Starts after the 2 byte start marker and hops from segment to segment; a segment's
        // length field counts itself but not its marker. The JPEG must contain a scan, or the loop
        // runs off the end.
        int pos = 2;
        while (jpeg[pos + 1] != 0xDA) pos += 2 + BinaryPrimitives.ReadUInt16BigEndian(jpeg.AsSpan(pos + 2));
        int data = pos + 2 + BinaryPrimitives.ReadUInt16BigEndian(jpeg.AsSpan(pos + 2));
        // Leaves out the 2 byte end marker, on the premise that the file closes right after this
        // scan.
        return (pos, data, jpeg.Length - 2 - data);
    }

    /// <summary>The first scan rewritten to name only the frame's first component: the other two get no data at all.</summary>
    static byte[] JpegScanningOneComponent(byte[] jpeg)
    {
        var (sos, data, _) = FirstScan(jpeg);
        // After the 2 byte marker and 2 byte length comes the component count, then 2 bytes per
        // component and 3 closing bytes. The new header keeps one component, so its length is 2 +
        // 1 + 2 + 3 = 8.
        int ns = jpeg[sos + 4];
        var tail = jpeg.AsSpan(sos + 5 + 2 * ns, 3).ToArray();
        byte[] header = [0xFF, 0xDA, 0, 8, 1, jpeg[sos + 5], jpeg[sos + 6], .. tail];
        return [.. jpeg.AsSpan(0, sos), .. header, .. jpeg.AsSpan(data)];
    }

    /// <summary>
    /// Each case carries a fragment of the expected message, so a picture refused for a different
    /// reason fails the test.
    /// </summary>
    public static IEnumerable<object[]> HostilePictures()
    {
        var jpeg = ImageCodec.EncodeJpeg(Gradient(64, 48), 64, 48, 90);
        var (sos, data, length) = FirstScan(jpeg);
        yield return ["jpeg with a header and no scan", (byte[])[.. jpeg.AsSpan(0, sos), 0xFF, 0xD9], "before its scan data"];
        yield return ["jpeg cut before its scan", jpeg[..sos], "before its scan data"];
        yield return ["jpeg cut in the middle of its scan", jpeg[..(data + length / 2)], "cut inside its scan data"];
        yield return ["jpeg without its end marker", jpeg[..^2], "cut inside its scan data"];
        yield return ["jpeg whose scan fills one of three components", JpegScanningOneComponent(jpeg), "gets no scan data"];
        yield return ["png inflating to 64 MB", Png16WithImageData(64 * 1024 * 1024), "inflates beyond the 1040 bytes"];
        yield return ["png inflating one byte past its size", Png16WithImageData(1041), "inflates beyond the 1040 bytes"];
        yield return ["png inflating short of its size", Png16WithImageData(1039), "short of the 1040"];
    }

    [Theory]
    [MemberData(nameof(HostilePictures))]
    public void A_picture_the_decoder_could_not_fill_from_the_file_is_refused(string what, byte[] data, string reason)
    {
        var e = Assert.Throws<ImageDecodeException>(() => ImageCodec.Decode(data));
        Assert.Contains(reason, e.Message);
        Assert.False(e.BeyondLimit, what);
    }

    [Fact]
    public void The_inflation_check_stops_at_the_declared_size_with_small_buffers_of_its_own()
    {
        var bomb = Png16WithImageData(64 * 1024 * 1024);
        // Decoding a valid picture first fills pools and one-time state, which would otherwise
        // count against the measured call. The bomb is built before the measurement for the same
        // reason.
        ImageCodec.Decode(Png16WithImageData(1040));          // warms the pools up
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<ImageDecodeException>(() => ImageCodec.Decode(bomb));
        // Allows 256 KB, a 256th of what inflating the whole 64 MB would need. The counter covers
        // this thread only.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 256 * 1024);
    }

    [Theory]
    [InlineData("png", 40, 30)]
    [InlineData("jpeg", 40, 30)]
    public void What_a_decode_would_allocate_is_checked_against_the_callers_limit(string format, int width, int height)
    {
        var rgba = Gradient(width, height);
        var file = format == "png" ? ImageCodec.EncodePng(rgba, width, height) : ImageCodec.EncodeJpeg(rgba, width, height);
        // Whatever the decoder's own buffers, it hands back two RGBA copies' worth at least.
        long floor = 8L * width * height;

        // For 40 x 30 the floor is 9600 bytes. A limit of exactly that must be refused, as a
        // decode needs more, while 40 times as much, 384,000 bytes, is enough.
        var e = Assert.Throws<ImageDecodeException>(() => ImageCodec.Decode(file, maxDecodeBytes: floor));
        Assert.True(e.BeyondLimit);
        Assert.Contains("would take", e.Message);
        Assert.Equal(width, ImageCodec.Decode(file, maxDecodeBytes: 40 * floor).Width);
    }

    /// <summary>
    /// The first case has a matching length of 0 but an empty width; the second is one byte short
    /// of the 400 that 10 x 10 pixels need.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0)]
    [InlineData(10, 10, 399)]
    public void EncodingRefusesPixelsThatDoNotMatchTheSize(int width, int height, int bytes)
    {
        // ThrowsAny also accepts types derived from ArgumentException, which Throws would reject.
        Assert.ThrowsAny<ArgumentException>(() => ImageCodec.EncodePng(new byte[bytes], width, height));
    }
}
