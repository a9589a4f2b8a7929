/*
 * Computes the checksum a byte at a time from a 256-entry table that the static initializer builds
 * once and later calls only read.
 */
namespace Zorb.Platform.Services;

/// <summary>The CRC-32 of PNG chunks and zip entries (reflected polynomial 0xEDB88320).</summary>
public static class Crc32
{
    static readonly uint[] table = BuildTable();

    static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static uint HashToUInt32(ReadOnlySpan<byte> data)
    {
        // Starting and ending with all bits flipped makes empty input give 0.
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
