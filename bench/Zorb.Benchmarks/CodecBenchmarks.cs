/*
 * Compares AESZipUtils with the same pipeline written directly on the base library, in both
 * directions. Setup builds one JSON envelope and its encoded form, and all four benchmarks read
 * these without changing them. The floor methods share one Aes object that holds the key, while
 * the codec is handed the key text on each call.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Zorb.Protocol;

namespace Zorb.Benchmarks;

/// <summary>
/// The payload codec against the floor: the same UTF-8, gzip, AES-128 ECB and Base64 work done by
/// direct calls of the base library with the cipher prepared once.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CodecBenchmarks
{
    const string Key = "AAECAwQFBgcICQoLDA0ODw==";

    [Params(4 * 1024, 256 * 1024)]
    public int Size;

    string json = "";
    string wire = "";
    Aes aes = null!;

    [GlobalSetup]
    public void Setup()
    {
        // An envelope whose send text is a list of feed-like records, as a paged reply would be.
        var sb = new StringBuilder();
        // The fixed seed gives the same sequence on every run, so results stay comparable.
        var rng = new Random(7);
        int i = 0;
        // Size counts characters of the inner text, not bytes: the dash and the two kanji take
        // three UTF-8 bytes each, and serialising the envelope escapes the inner quotes, so the
        // JSON comes out longer than Size.
        while (sb.Length < Size)
        {
            sb.Append("{\"worksId\":").Append(1_000_000 + i++).Append(",\"userId\":").Append(rng.Next(1, 99999))
              .Append(",\"text\":\"Zimmer ").Append(rng.Next()).Append(" – 部屋\",\"score\":").Append(rng.Next(0, 500)).Append("},");
        }
        var envelope = new SendBean { face = "info_feed", device = "bench", sessionId = "12", send = sb.ToString() };
        json = WireJson.Serialize(envelope);
        wire = AESZipUtils.Encode(json, Key);
        aes = Aes.Create();
        aes.Key = Convert.FromBase64String(Key);
    }

    [GlobalCleanup]
    public void Cleanup() => aes.Dispose();

    [Benchmark, BenchmarkCategory("Encode")]
    public string Encode() => AESZipUtils.Encode(json, Key);

    /// <summary>
    /// Each category has its own baseline, so encoding is compared only with encoding.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Encode")]
    public string EncodeFloor()
    {
        using var buffer = new MemoryStream();
        // The gzip stream must be closed before the buffer is read, as closing writes the last
        // block and the trailer.
        using (var gzip = new GZipStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(Encoding.UTF8.GetBytes(json));
        return Convert.ToBase64String(aes.EncryptEcb(buffer.ToArray(), PaddingMode.PKCS7));
    }

    [Benchmark, BenchmarkCategory("Decode")]
    public string Decode() => AESZipUtils.Decode(wire, Key);

    [Benchmark(Baseline = true), BenchmarkCategory("Decode")]
    public string DecodeFloor()
    {
        var plain = aes.DecryptEcb(Convert.FromBase64String(wire), PaddingMode.PKCS7);
        using var gzip = new GZipStream(new MemoryStream(plain), CompressionMode.Decompress);
        using var output = new MemoryStream();
        gzip.CopyTo(output);
        // GetBuffer avoids a copy but may return an array longer than the data, so Length bounds
        // the decoding.
        return Encoding.UTF8.GetString(output.GetBuffer(), 0, (int)output.Length);
    }
}
