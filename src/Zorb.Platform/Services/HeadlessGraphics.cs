namespace Zorb.Platform.Services;

/// <summary>
/// Graphics without a GPU: a render fills the target with the camera's clear colour and is counted
/// per camera, so tests see what was rendered, when and how often.
/// </summary>
public sealed class HeadlessGraphics : IGraphics
{
    readonly Dictionary<Camera, int> counts = new(ReferenceEqualityComparer.Instance);

    public int TotalRenders { get; private set; }
    public int Releases { get; private set; }

    public int RendersOf(Camera camera) => counts.TryGetValue(camera, out var n) ? n : 0;

    public void Render(Camera camera)
    {
        counts[camera] = RendersOf(camera) + 1;
        TotalRenders++;
        if (camera.targetTexture is not { } rt || !rt) return;
        var px = rt.cpuPixels ??= new byte[rt.width * rt.height * 4];
        var c = camera.backgroundColor;
        byte r = ToByte(c.r), g = ToByte(c.g), b = ToByte(c.b), a = ToByte(c.a);
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        rt.version++;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void ReadPixels(RenderTexture? target, int x, int y, int w, int h, Span<byte> rgba)
    {
        if (target is null || target.cpuPixels is null) { rgba[..(w * h * 4)].Clear(); return; }
        for (int row = 0; row < h; row++)
            target.cpuPixels.AsSpan(((y + row) * target.width + x) * 4, w * 4).CopyTo(rgba.Slice(row * w * 4, w * 4));
    }

    public void Release(EngineObject asset) => Releases++;
}
