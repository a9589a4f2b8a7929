namespace Zorb.Platform.Services;

/// <summary>A decoded picture in RGBA32, top row first.</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba);

/// <summary>Why a picture was refused: corrupt data, an unknown format, or a size beyond the limit.</summary>
public sealed class ImageDecodeException(string message) : Exception(message);

/// <summary>PNG and JPEG decoding and encoding, refusing oversized or corrupt pictures before decoding them.</summary>
public static partial class ImageCodec
{
    /// <summary>The default limit on decoded pixels (8192 x 8192).</summary>
    public const long DefaultMaxPixels = 8192L * 8192L;
}
