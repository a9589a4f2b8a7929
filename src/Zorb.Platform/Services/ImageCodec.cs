using System.Buffers.Binary;

namespace Zorb.Platform.Services;

/// <summary>A decoded picture in RGBA32, top row first.</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba);

/// <summary>Why a picture was refused: corrupt data, an unknown format, or a size beyond the limit.</summary>
public sealed class ImageDecodeException(string message, bool beyondLimit = false) : Exception(message)
{
    /// <summary>The picture is well formed as far as read but larger than the caller accepts: fetching it again cannot help.</summary>
    public bool BeyondLimit { get; } = beyondLimit;
}

/// <summary>The container of a picture file, read from its first bytes.</summary>
public enum ImageFormat { Unknown, Png, Jpeg }

/// <summary>
/// PNG and JPEG decoding and encoding, refusing oversized or corrupt pictures before decoding them.
/// The decoder allocates its buffers outside the managed heap and does not clear them, so it only
/// ever sees files whose whole layout was checked: every JPEG component gets scan data and the file
/// reaches its end marker, and PNG image data inflates to exactly the size its header declares.
/// </summary>
public static partial class ImageCodec
{
    /// <summary>The default limit on decoded pixels (8192 x 8192).</summary>
    public const long DefaultMaxPixels = 8192L * 8192L;

    /// <summary>The default limit on the bytes one decode may allocate: above any picture within <see cref="DefaultMaxPixels"/>.</summary>
    public const long DefaultMaxDecodeBytes = 2L * 1024 * 1024 * 1024;

    static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <param name="maxPixels">Pictures declaring more pixels are refused from their header.</param>
    /// <param name="maxDecodeBytes">Pictures whose decode would allocate more (pixels, the decoder's own buffers, the copy handed back) are refused before decoding.</param>
    public static DecodedImage Decode(byte[] data, long maxPixels = DefaultMaxPixels, long maxDecodeBytes = DefaultMaxDecodeBytes)
    {
        ArgumentNullException.ThrowIfNull(data);
        Validate(data, maxPixels, maxDecodeBytes, out int width, out int height);
        return DecodeChecked(data, width, height);
    }

    public static DecodedImage Decode(ReadOnlySpan<byte> data, long maxPixels = DefaultMaxPixels, long maxDecodeBytes = DefaultMaxDecodeBytes) =>
        Decode(data.ToArray(), maxPixels, maxDecodeBytes);

    /// <summary>Reads the format and declared size from the header alone; false when the header is not one we can read.</summary>
    public static bool TryReadInfo(ReadOnlySpan<byte> data, out int width, out int height, out ImageFormat format)
    {
        width = height = 0;
        format = Sniff(data);
        string? failure = format switch
        {
            ImageFormat.Png => ReadPngHeader(data, out width, out height),
            ImageFormat.Jpeg => ReadJpegHeader(data, out width, out height),
            _ => "unknown",
        };
        if (failure is null) return true;
        width = height = 0;
        return false;
    }

    public static ImageFormat Sniff(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith(PngSignature)) return ImageFormat.Png;
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return ImageFormat.Jpeg;
        return ImageFormat.Unknown;
    }

    /// <summary>
    /// Checks the declared size, the whole file layout and what the decode would allocate, cheapest
    /// first, so the decoder only ever sees well-formed input of a size we accept.
    /// </summary>
    static void Validate(byte[] data, long maxPixels, long maxDecodeBytes, out int width, out int height)
    {
        var format = Sniff(data);
        string? failure = format switch
        {
            ImageFormat.Png => ReadPngHeader(data, out width, out height),
            ImageFormat.Jpeg => ReadJpegHeader(data, out width, out height),
            _ => Unknown(out width, out height),
        };
        if (failure != null) throw new ImageDecodeException(failure);
        long pixels = (long)width * height;
        if (pixels > maxPixels)
            throw new ImageDecodeException($"picture of {width} x {height} pixels is beyond the limit of {maxPixels} pixels", beyondLimit: true);

        long raw = 0, decodeBytes;
        if (format == ImageFormat.Png)
        {
            if (CheckPngChunks(data) is { } chunkFailure) throw new ImageDecodeException(chunkFailure);
            var ihdr = data.AsSpan(16, 13);
            raw = PngRawBytes(width, height, ihdr[8], ihdr[9], ihdr[12] == 1);
            // The decoder keeps the compressed data, the inflated rows and the picture in the file's
            // own format; then the RGBA picture and the managed copy handed back.
            decodeBytes = data.Length + raw + pixels * 4 * (ihdr[8] == 16 ? 2 : 1) + pixels * 8;
        }
        else
        {
            if (CheckJpegLayout(data, out int components, out bool progressive) is { } layoutFailure) throw new ImageDecodeException(layoutFailure);
            // One plane per component padded to whole blocks of the largest sampling (and the
            // coefficients of a progressive file), then the RGBA picture and its managed copy.
            long plane = (width + 32L) * (height + 32L);
            decodeBytes = data.Length + components * plane * (progressive ? 3 : 1) + pixels * 8;
        }
        if (decodeBytes > maxDecodeBytes)
            throw new ImageDecodeException($"decoding the {width} x {height} picture would take {decodeBytes} bytes, beyond the limit of {maxDecodeBytes}", beyondLimit: true);
        if (format == ImageFormat.Png && CheckPngInflation(data, raw) is { } inflateFailure) throw new ImageDecodeException(inflateFailure);
    }

    static string Unknown(out int width, out int height)
    {
        width = height = 0;
        return "not a PNG or JPEG file";
    }

    static DecodedImage DecodeChecked(byte[] data, int width, int height)
    {
        StbImageSharp.ImageResult result;
        try
        {
            result = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ImageDecodeException($"corrupt picture data ({e.Message})");
        }
        if (result?.Data is null || result.Width != width || result.Height != height || result.Data.Length != (long)width * height * 4)
            throw new ImageDecodeException("the decoded picture does not match its header");
        return new DecodedImage(result.Width, result.Height, result.Data);
    }

    static string? ReadPngHeader(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (!data.StartsWith(PngSignature)) return "PNG signature is damaged";
        if (data.Length < 8 + 8 + 13 + 4) return "PNG is too short for its header";
        var ihdr = data.Slice(8);
        if (BinaryPrimitives.ReadUInt32BigEndian(ihdr) != 13 || !ihdr.Slice(4, 4).SequenceEqual("IHDR"u8))
            return "PNG does not start with a valid IHDR chunk";
        var fields = ihdr.Slice(8, 13);
        uint w = BinaryPrimitives.ReadUInt32BigEndian(fields);
        uint h = BinaryPrimitives.ReadUInt32BigEndian(fields.Slice(4));
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue) return $"PNG declares an invalid size {w} x {h}";
        byte depth = fields[8], colour = fields[9];
        bool depthOk = colour switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (!depthOk) return $"PNG has an invalid colour type {colour} with bit depth {depth}";
        if (fields[10] != 0 || fields[11] != 0 || fields[12] > 1) return "PNG has an unknown compression, filter or interlace method";
        width = (int)w;
        height = (int)h;
        return null;
    }

    /// <summary>Walks every chunk: lengths inside the file, CRC-32 of each, IHDR first, PLTE where colour needs it, IDAT present, IEND last.</summary>
    static string? CheckPngChunks(ReadOnlySpan<byte> data)
    {
        int pos = 8;
        bool first = true, sawIdat = false, sawPlte = false, idatEnded = false;
        byte colour = data[8 + 8 + 9];
        while (true)
        {
            if (data.Length - pos < 12) return "PNG ends before its IEND chunk";
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(pos));
            if (length > int.MaxValue || length > (uint)(data.Length - pos - 12)) return "PNG chunk runs past the end of the file";
            var type = data.Slice(pos + 4, 4);
            foreach (byte b in type)
            {
                if (!((b >= 'A' && b <= 'Z') || (b >= 'a' && b <= 'z'))) return "PNG chunk has an invalid type";
            }
            var typeAndData = data.Slice(pos + 4, 4 + (int)length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(pos + 8 + (int)length));
            string name = System.Text.Encoding.ASCII.GetString(type);
            if (Crc32.HashToUInt32(typeAndData) != stored) return $"PNG chunk {name} fails its CRC check";

            bool isIdat = name == "IDAT";
            if (first && name != "IHDR") return "PNG does not start with IHDR";
            if (!first && name == "IHDR") return "PNG has a second IHDR";
            if (isIdat && idatEnded) return "PNG has IDAT chunks that are not consecutive";
            if (sawIdat && !isIdat) idatEnded = true;
            if (name == "PLTE") { if (sawIdat) return "PNG has PLTE after IDAT"; sawPlte = true; }
            if (isIdat)
            {
                if (colour == 3 && !sawPlte) return "PNG with a palette has no PLTE before IDAT";
                sawIdat = true;
            }
            // An unknown critical chunk means data we cannot interpret correctly.
            if (type[0] is >= (byte)'A' and <= (byte)'Z' && name is not ("IHDR" or "PLTE" or "IDAT" or "IEND"))
                return $"PNG has an unknown critical chunk {name}";
            pos += 12 + (int)length;
            first = false;
            if (name == "IEND")
            {
                if (length != 0) return "PNG IEND chunk is not empty";
                return sawIdat ? null : "PNG has no IDAT chunk";
            }
        }
    }

    /// <summary>The exact length of the inflated image data: each row of each pass with its filter byte.</summary>
    static long PngRawBytes(int width, int height, byte depth, byte colour, bool interlaced)
    {
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        long bitsPerPixel = channels * depth;
        long Rows(long w, long h) => w <= 0 || h <= 0 ? 0 : h * (1 + (w * bitsPerPixel + 7) / 8);
        if (!interlaced) return Rows(width, height);
        long total = 0;
        foreach (var (x0, y0, dx, dy) in Adam7)
            total += Rows((width - x0 + dx - 1) / dx, (height - y0 + dy - 1) / dy);
        return total;
    }

    static readonly (int x0, int y0, int dx, int dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>
    /// Inflates the image data into a small scratch buffer, stopping the moment it passes the size the
    /// header declares: the decoder itself would grow its buffer for as long as the data goes on.
    /// </summary>
    static string? CheckPngInflation(byte[] data, long expected)
    {
        var idat = new List<(int offset, int length)>();
        for (int pos = 8; pos + 12 <= data.Length;)
        {
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            if (data.AsSpan(pos + 4, 4).SequenceEqual("IDAT"u8)) idat.Add((pos + 8, length));
            pos += 12 + length;
        }
        var scratch = System.Buffers.ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            using var zlib = new System.IO.Compression.ZLibStream(new ChunkStream(data, idat), System.IO.Compression.CompressionMode.Decompress);
            long total = 0;
            int n;
            while ((n = zlib.Read(scratch, 0, scratch.Length)) > 0)
            {
                total += n;
                if (total > expected) return $"PNG image data inflates beyond the {expected} bytes its header declares";
            }
            return total < expected ? $"PNG image data inflates to {total} bytes, short of the {expected} its header declares" : null;
        }
        catch (InvalidDataException e)
        {
            return $"PNG image data is not valid zlib data ({e.Message})";
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    /// <summary>The data of a file's IDAT chunks read as one stream, without copying them together.</summary>
    sealed class ChunkStream(byte[] file, List<(int offset, int length)> chunks) : Stream
    {
        int chunk, within;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (chunk < chunks.Count && within == chunks[chunk].length)
            {
                chunk++;
                within = 0;
            }
            if (chunk == chunks.Count || buffer.IsEmpty) return 0;
            var (start, length) = chunks[chunk];
            int n = Math.Min(buffer.Length, length - within);
            file.AsSpan(start + within, n).CopyTo(buffer);
            within += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// Walks the whole JPEG: one supported frame, scans whose components belong to it, entropy data
    /// that ends in a marker, and the end marker. A component that no scan fills (for a progressive
    /// file: no first DC scan) would leave the decoder's uncleared buffer in the picture.
    /// </summary>
    static string? CheckJpegLayout(ReadOnlySpan<byte> data, out int components, out bool progressive)
    {
        components = 0;
        progressive = false;
        Span<byte> ids = stackalloc byte[4];
        Span<bool> filled = stackalloc bool[4];
        bool frame = false;
        int scans = 0;
        int pos = 2;
        while (true)
        {
            if (pos >= data.Length) return scans == 0 ? "JPEG ends before its scan data" : "JPEG ends without its end marker";
            if (data[pos] != 0xFF) return "JPEG marker expected but not found";
            while (pos < data.Length && data[pos] == 0xFF) pos++;
            if (pos >= data.Length) return "JPEG ends inside a marker";
            byte marker = data[pos++];
            if (marker == 0xD9)
            {
                if (!frame) return "JPEG has no frame header";
                if (scans == 0) return "JPEG ends before its scan data";
                for (int i = 0; i < components; i++)
                    if (!filled[i]) return $"JPEG component {ids[i]} gets no scan data";
                return null;
            }
            if (marker == 0xD8) return "JPEG has a second start marker";
            if (marker == 0x01 || marker is >= 0xD0 and <= 0xD7) continue;
            if (data.Length - pos < 2) return "JPEG ends inside a segment";
            int length = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(pos));
            if (length < 2 || length > data.Length - pos) return "JPEG segment runs past the end of the file";
            var body = data.Slice(pos + 2, length - 2);
            pos += length;
            bool isSof = marker >= 0xC0 && marker <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (isSof)
            {
                if (frame) return "JPEG has a second frame header";
                if (marker is not (0xC0 or 0xC1 or 0xC2)) return $"JPEG uses an unsupported coding (marker {marker:X2})";
                // The header reader already checked the component list's length.
                frame = true;
                progressive = marker == 0xC2;
                components = body[5];
                for (int i = 0; i < components; i++) ids[i] = body[6 + 3 * i];
                continue;
            }
            if (marker != 0xDA) continue;

            if (!frame) return "JPEG has scan data before its frame header";
            int count = body.Length > 0 ? body[0] : 0;
            if (count is < 1 or > 4 || body.Length < 4 + 2 * count) return "JPEG scan header is invalid";
            int start = body[1 + 2 * count], approxHigh = body[3 + 2 * count] >> 4;
            for (int c = 0; c < count; c++)
            {
                int index = ids[..components].IndexOf(body[1 + 2 * c]);
                if (index < 0) return "JPEG scan names a component its frame lacks";
                if (!progressive || (start == 0 && approxHigh == 0)) filled[index] = true;
            }
            scans++;
            // Entropy-coded data runs to the next marker that is neither a stuffed 0xFF nor a restart.
            while (true)
            {
                int ff = data[pos..].IndexOf((byte)0xFF);
                if (ff < 0 || pos + ff + 1 >= data.Length) return "JPEG is cut inside its scan data";
                pos += ff;
                byte next = data[pos + 1];
                if (next == 0x00 || next is >= 0xD0 and <= 0xD7) pos += 2;
                else if (next == 0xFF) pos++;
                else break;
            }
        }
    }

    static string? ReadJpegHeader(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8) return "JPEG does not start with SOI";
        int pos = 2;
        while (true)
        {
            // Markers may be padded with any number of 0xFF bytes.
            if (pos >= data.Length || data[pos] != 0xFF) return "JPEG marker expected but not found";
            while (pos < data.Length && data[pos] == 0xFF) pos++;
            if (pos >= data.Length) return "JPEG ends inside a marker";
            byte marker = data[pos++];
            if (marker == 0xD8 || marker == 0xD9) return "JPEG has no frame header";
            if (marker == 0x01 || (marker >= 0xD0 && marker <= 0xD7)) continue;
            if (data.Length - pos < 2) return "JPEG ends inside a segment";
            int length = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(pos));
            if (length < 2 || length > data.Length - pos) return "JPEG segment runs past the end of the file";
            if (marker == 0xDA) return "JPEG has scan data before its frame header";
            bool isSof = marker >= 0xC0 && marker <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (isSof)
            {
                if (length < 8) return "JPEG frame header is too short";
                var sof = data.Slice(pos + 2, length - 2);
                height = BinaryPrimitives.ReadUInt16BigEndian(sof.Slice(1));
                width = BinaryPrimitives.ReadUInt16BigEndian(sof.Slice(3));
                int components = sof[5];
                if (width == 0 || height == 0) return $"JPEG declares an invalid size {width} x {height}";
                if (components is not (1 or 3 or 4) || length < 8 + 3 * components) return "JPEG frame header has an invalid component list";
                return null;
            }
            pos += length;
        }
    }

    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        CheckPixels(rgba, width, height);
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <param name="quality">1 (smallest) to 100 (best).</param>
    public static byte[] EncodeJpeg(byte[] rgba, int width, int height, int quality = 90)
    {
        CheckPixels(rgba, width, height);
        if (quality is < 1 or > 100) throw new ArgumentOutOfRangeException(nameof(quality), quality, "quality is 1 to 100");
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, quality);
        return ms.ToArray();
    }

    static void CheckPixels(byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"size {width} x {height} is not a picture");
        if (rgba.Length != (long)width * height * 4) throw new ArgumentException($"{rgba.Length} bytes are not {width} x {height} RGBA pixels", nameof(rgba));
    }
}
