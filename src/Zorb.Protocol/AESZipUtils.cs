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
    static string key = "";

    // Header (no name, no time, unknown OS), an empty final fixed-Huffman block, CRC-32 0 and length 0.
    static readonly byte[] EmptyMember = [0x1F, 0x8B, 8, 0, 0, 0, 0, 0, 0, 0xFF, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    /// <summary>The payload key as Base64 text of 16 bytes. Never logged or shown.</summary>
    public static string Key
    {
        get => key;
        set => key = value ?? "";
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
    public static string Encrypt(byte[] data, string base64Key)
    {
        using var aes = CreateCipher(base64Key);
        return Convert.ToBase64String(aes.EncryptEcb(data, PaddingMode.PKCS7));
    }

    /// <summary>Decodes Base64 text and deciphers it under the payload key; a wrong key fails at the padding.</summary>
    public static byte[] Decrypt(string text) => Decrypt(text, key);

    /// <summary>Decodes Base64 text and deciphers it under the given key.</summary>
    public static byte[] Decrypt(string text, string base64Key)
    {
        var cipher = Convert.FromBase64String(text);
        using var aes = CreateCipher(base64Key);
        return aes.DecryptEcb(cipher, PaddingMode.PKCS7);
    }

    /// <summary>Gunzips the bytes and decodes the result as UTF-8.</summary>
    public static string DecompressByteToString(byte[] data)
    {
        if (data.Length == 0) throw new InvalidDataException("payload is empty, not gzip data");
        using var input = new MemoryStream(data, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream(data.Length * 4 + 64);
        gzip.CopyTo(output, 1024);
        return Encoding.UTF8.GetString(output.GetBuffer(), 0, (int)output.Length);
    }

    /// <summary>The sending side: JSON text to wire text.</summary>
    public static string Encode(string json) => Encrypt(CompressByteToString(json), key);

    /// <summary>The sending side under the given key.</summary>
    public static string Encode(string json, string base64Key) => Encrypt(CompressByteToString(json), base64Key);

    /// <summary>The receiving side: wire text to JSON text.</summary>
    public static string Decode(string wire) => DecompressByteToString(Decrypt(wire, key));

    /// <summary>The receiving side under the given key.</summary>
    public static string Decode(string wire, string base64Key) => DecompressByteToString(Decrypt(wire, base64Key));

    static Aes CreateCipher(string base64Key)
    {
        var raw = Convert.FromBase64String(base64Key);
        if (raw.Length != 16)
            throw new CryptographicException("the payload key must be Base64 of 16 bytes");
        var aes = Aes.Create();
        aes.Key = raw;
        return aes;
    }
}
