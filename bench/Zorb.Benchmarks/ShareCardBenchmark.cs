using BenchmarkDotNet.Attributes;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Services;

namespace Zorb.Benchmarks;

/// <summary>A 1080x1080 share card written as JPEG 75 through the picture, against the encoder called alone.</summary>
[MemoryDiagnoser]
public class ShareCardBenchmark
{
    const int Side = 1080;
    byte[] rgba = [];
    Texture2D card = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A card-like picture: a room gradient over 900 rows, a white caption band and an accent stripe.
        rgba = new byte[Side * Side * 4];
        var random = new Random(7);
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
            {
                int i = (y * Side + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2]) = y < 900 ? ((byte)(120 + x / 12), (byte)(110 + y / 10), (byte)random.Next(90, 140))
                    : y < 1066 ? ((byte)255, (byte)255, (byte)255) : ((byte)0xE8, (byte)0x73, (byte)0x4A);
                rgba[i + 3] = 255;
            }
        card = new Texture2D(Side, Side, rgba) { name = "share card" };
    }

    [Benchmark(Baseline = true)]
    public byte[] EncoderAlone() => ImageCodec.EncodeJpeg(rgba, Side, Side, ShareWaterMark.JpegQuality);

    [Benchmark]
    public byte[] Card() => card.EncodeToJPG(ShareWaterMark.JpegQuality);
}
