using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Zorb.Protocol;

/// <summary>
/// The payload codec of the wire: UTF-8, gzip, AES-128 ECB with PKCS#7 padding, Base64.
/// The key is a setting (Base64 of 16 bytes) that the client and the server read from their configuration.
/// </summary>
public static class AESZipUtils
{
    const int ChunkSize = 1024;
    // A reply claiming to inflate beyond this many times its size is not trusted with a buffer that large up front.
    const int MaxPresizeRatio = 64;

    /// <summary>The default bound on the inflated text of one payload: 16 MB, far above any real reply.</summary>
    public const int DefaultMaxInflatedBytes = 16 * 1024 * 1024;

    static string key = "";
    static int maxInflatedBytes = DefaultMaxInflatedBytes;

    // Header (no name, no time, unknown OS), an empty final fixed-Huffman block, CRC-32 0 and length 0.
    static readonly byte[] EmptyMember = [0x1F, 0x8B, 8, 0, 0, 0, 0, 0, 0, 0xFF, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    // The key text is read on every call; the cipher built from it is kept per thread (the server
    // codes on many threads), because preparing one costs as much as coding a small envelope.
    [ThreadStatic] static string? cachedKey;
    [ThreadStatic] static Aes? cachedCipher;

    /// <summary>The payload key as Base64 text of 16 bytes. Never logged or shown.</summary>
    public static string Key
    {
        get => key;
        set => key = value ?? "";
    }

    /// <summary>
    /// How many bytes of text the one-key forms of <see cref="Decode(string)"/> inflate at most; a
    /// payload inflating past it fails with <see cref="PayloadTooLargeException"/>. A tiny gzip
    /// member can claim gigabytes, so the bound is what keeps a hostile reply from taking the memory.
    /// </summary>
    public static int MaxInflatedBytes
    {
        get => maxInflatedBytes;
        set => maxInflatedBytes = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the bound must be positive");
    }

    /// <summary>Encodes the text as UTF-8 and gzips it into one gzip member.</summary>
    public static byte[] CompressByteToString(string text)
    {
        var utf8 = Encoding.UTF8.GetBytes(text);
        // The base library writes nothing at all for no input; an empty text still needs a whole member.
        if (utf8.Length == 0) return EmptyMember.ToArray();
        using var buffer = new MemoryStream(utf8.Length / 2 + 64);
        using (var gzip = new GZipStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(utf8, 0, utf8.Length);
        return buffer.ToArray();
    }

    /// <summary>Enciphers the bytes under the payload key and gives standard Base64 text.</summary>
    public static string Encrypt(byte[] data) => Encrypt(data, key);

    /// <summary>Enciphers the bytes under the given key (Base64 of 16 bytes).</summary>
    public static string Encrypt(byte[] data, string base64Key) =>
        Convert.ToBase64String(Cipher(base64Key).EncryptEcb(data, PaddingMode.PKCS7));

    /// <summary>Decodes Base64 text and deciphers it under the payload key; a wrong key fails at the padding.</summary>
    public static byte[] Decrypt(string text) => Decrypt(text, key);

    /// <summary>Decodes Base64 text and deciphers it under the given key.</summary>
    public static byte[] Decrypt(string text, string base64Key)
    {
        var cipher = Convert.FromBase64String(text);
        return Cipher(base64Key).DecryptEcb(cipher, PaddingMode.PKCS7);
    }

    /// <summary>Gunzips the bytes, 1 KB at a time, up to <see cref="MaxInflatedBytes"/>, and decodes the result as UTF-8.</summary>
    public static string DecompressByteToString(byte[] data) => DecompressByteToString(data, maxInflatedBytes);

    /// <summary>Gunzips the bytes, 1 KB at a time, and decodes them as UTF-8; stops with <see cref="PayloadTooLargeException"/> past <paramref name="maxBytes"/>.</summary>
    public static string DecompressByteToString(byte[] data, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        if (data.Length == 0) throw new InvalidDataException("payload is empty, not gzip data");
        using var input = new MemoryStream(data, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream(PresizeFor(data, maxBytes));
        var chunk = new byte[ChunkSize];
        int n;
        while ((n = gzip.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (output.Length + n > maxBytes) throw new PayloadTooLargeException(maxBytes);
            output.Write(chunk, 0, n);
        }
        return Encoding.UTF8.GetString(output.GetBuffer(), 0, (int)output.Length);
    }

    /// <summary>The gzip trailer states the inflated length; sizing the buffer by it saves regrowing it, but never past what the data could honestly hold or the bound.</summary>
    static int PresizeFor(byte[] data, int maxBytes)
    {
        if (data.Length < 18) return ChunkSize;
        uint stated = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(data.Length - 4));
        long cap = Math.Min((long)data.Length * MaxPresizeRatio, maxBytes);
        return (int)Math.Clamp(stated, ChunkSize, Math.Max(cap, ChunkSize));
    }

    /// <summary>The sending side: JSON text to wire text.</summary>
    public static string Encode(string json) => Encrypt(CompressByteToString(json), key);

    /// <summary>The sending side under the given key.</summary>
    public static string Encode(string json, string base64Key) => Encrypt(CompressByteToString(json), base64Key);

    /// <summary>The receiving side: wire text to JSON text, inflating at most <see cref="MaxInflatedBytes"/>.</summary>
    public static string Decode(string wire) => DecompressByteToString(Decrypt(wire, key), maxInflatedBytes);

    /// <summary>The receiving side under the given key, inflating at most <see cref="MaxInflatedBytes"/>.</summary>
    public static string Decode(string wire, string base64Key) => DecompressByteToString(Decrypt(wire, base64Key), maxInflatedBytes);

    /// <summary>The receiving side under the given key and a bound of its own (the server's for requests).</summary>
    public static string Decode(string wire, string base64Key, int maxBytes) => DecompressByteToString(Decrypt(wire, base64Key), maxBytes);

    static Aes Cipher(string base64Key)
    {
        if (cachedCipher != null && string.Equals(cachedKey, base64Key, StringComparison.Ordinal)) return cachedCipher;
        var raw = Convert.FromBase64String(base64Key ?? "");
        if (raw.Length != 16)
            throw new CryptographicException("the payload key must be Base64 of 16 bytes");
        var aes = Aes.Create();
        aes.Key = raw;
        CryptographicOperations.ZeroMemory(raw);
        cachedCipher?.Dispose();
        cachedCipher = aes;
        cachedKey = base64Key;
        return aes;
    }
}

/// <summary>A payload inflates past the codec's bound; it is refused whole, like any payload that does not decode.</summary>
public sealed class PayloadTooLargeException(int maxBytes)
    : Exception($"payload inflates past {maxBytes} bytes")
{
    public int MaxBytes { get; } = maxBytes;
}
