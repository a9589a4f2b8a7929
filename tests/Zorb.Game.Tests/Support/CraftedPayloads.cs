using System.IO.Compression;

namespace Zorb.Game.Tests.Support;

/// <summary>Small hostile payloads made in code: a few kilobytes that claim far more once inflated.</summary>
public static class CraftedPayloads
{
    /// <summary>One gzip member that inflates to <paramref name="inflatedBytes"/> spaces (deflate packs them about 1000 to 1).</summary>
    public static byte[] GzipOfSpaces(int inflatedBytes)
    {
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)' ');
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int left = inflatedBytes; left > 0; left -= chunk.Length)
                gzip.Write(chunk, 0, Math.Min(left, chunk.Length));
        }
        return buffer.ToArray();
    }
}
