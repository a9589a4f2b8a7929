using BenchmarkDotNet.Attributes;
using Zorb.Platform.Services;

namespace Zorb.Benchmarks;

/// <summary>What a picture costs: the header read alone, and full decodes of a room-sized PNG and JPEG with and without our checks.</summary>
[MemoryDiagnoser]
public class ImageCodecBenchmarks
{
    const int Width = 512, Height = 512;
    byte[] png = [];
    byte[] jpeg = [];
    byte[] rgba = [];

    [GlobalSetup]
    public void Setup()
    {
        rgba = new byte[Width * Height * 4];
        var random = new Random(7);
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int x = i / 4 % Width, y = i / 4 / Width;
            rgba[i] = (byte)(x / 2);
            rgba[i + 1] = (byte)(y / 2);
            rgba[i + 2] = (byte)random.Next(96, 160);
            rgba[i + 3] = 255;
        }
        png = ImageCodec.EncodePng(rgba, Width, Height);
        jpeg = ImageCodec.EncodeJpeg(rgba, Width, Height, 85);
    }

    [Benchmark]
    public bool ReadPngInfo() => ImageCodec.TryReadInfo(png, out _, out _, out _);

    [Benchmark]
    public DecodedImage DecodePng() => ImageCodec.Decode(png);

    // The decoder without our layout and CRC checks, to show what the checks cost.
    [Benchmark(Baseline = true)]
    public byte[] DecodePngUnchecked() => StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data;

    [Benchmark]
    public DecodedImage DecodeJpeg() => ImageCodec.Decode(jpeg);

    // The same without the walk over the JPEG's segments and scan data.
    [Benchmark]
    public byte[] DecodeJpegUnchecked() => StbImageSharp.ImageResult.FromMemory(jpeg, StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data;

    [Benchmark]
    public byte[] EncodeJpeg() => ImageCodec.EncodeJpeg(rgba, Width, Height, 85);
}
