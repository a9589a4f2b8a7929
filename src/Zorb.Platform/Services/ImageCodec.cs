using System.Buffers.Binary;

namespace Zorb.Platform.Services;

/// <summary>A decoded picture in RGBA32, top row first.</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba);

/// <summary>Why a picture was refused: corrupt data, an unknown format, or a size beyond the limit.</summary>
public sealed class ImageDecodeException(string message) : Exception(message);

/// <summary>The container of a picture file, read from its first bytes.</summary>
public enum ImageFormat { Unknown, Png, Jpeg }

/// <summary>PNG and JPEG decoding and encoding, refusing oversized or corrupt pictures before decoding them.</summary>
public static partial class ImageCodec
{
    /// <summary>The default limit on decoded pixels (8192 x 8192).</summary>
    public const long DefaultMaxPixels = 8192L * 8192L;

    static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static DecodedImage Decode(byte[] data, long maxPixels = DefaultMaxPixels)
    {
        ArgumentNullException.ThrowIfNull(data);
        Validate(data, maxPixels, out int width, out int height);
        return DecodeChecked(data, width, height);
    }

    public static DecodedImage Decode(ReadOnlySpan<byte> data, long maxPixels = DefaultMaxPixels)
    {
        Validate(data, maxPixels, out int width, out int height);
        return DecodeChecked(data.ToArray(), width, height);
    }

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

    /// <summary>Checks the whole file layout and the declared size, so the decoder only ever sees well-formed input of a size we accept.</summary>
    static void Validate(ReadOnlySpan<byte> data, long maxPixels, out int width, out int height)
    {
        var format = Sniff(data);
        string? failure = format switch
        {
            ImageFormat.Png => ReadPngHeader(data, out width, out height),
            ImageFormat.Jpeg => ReadJpegHeader(data, out width, out height),
            _ => Unknown(out width, out height),
        };
        if (failure != null) throw new ImageDecodeException(failure);
        if ((long)width * height > maxPixels)
            throw new ImageDecodeException($"picture of {width} x {height} pixels is beyond the limit of {maxPixels} pixels");
        if (format == ImageFormat.Png && CheckPngChunks(data) is { } chunkFailure) throw new ImageDecodeException(chunkFailure);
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
