using Zorb.Platform.Motion;
using Rlgl = Raylib_cs.Rlgl;

namespace Zorb.Platform.Desktop.Rendering;

/// <summary>
/// Draws a particle effect in its place of the UI's draw order: each particle a rotated square of
/// a soft dot, tinted by its colour and the canvas-group alpha above it. Clipping is the renderer's.
/// </summary>
public sealed class ParticleDrawer
{
    const int DotSize = 32;

    readonly GpuTextures textures;
    readonly UiRenderer renderer;
    Texture2D? softDot;

    internal ParticleDrawer(GpuTextures textures, UiRenderer renderer)
    {
        this.textures = textures;
        this.renderer = renderer;
    }

    /// <summary>Particles submitted in the last frame.</summary>
    public int ParticlesDrawn { get; private set; }

    public void BeginFrame() => ParticlesDrawn = 0;

    public void DrawEffect(ParticleSystem ps, in ViewTransform view, float groupAlpha)
    {
        var texture = SoftDot();
        if (!textures.TryGet(texture, out var gpu)) return;
        // Sizes are canvas units: the effect's own scale turns them into screen pixels.
        float unit = MathF.Abs(ps.transform.lossyScale.X) * view.Scale;
        renderer.UseTexture(gpu.Id);
        var t0 = gpu.Map(new Vector2(0, 1));
        var t1 = gpu.Map(new Vector2(1, 0));
        foreach (ref readonly var p in ps.particles)
        {
            if (p.color.a <= 0.001f || p.size <= 0) continue;
            var c = view.ToWindow(p.position);
            float half = p.size * unit * 0.5f;
            float rad = -p.rotation * MathF.PI / 180f; // window y points down
            float cos = MathF.Cos(rad) * half, sin = MathF.Sin(rad) * half;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(Raylib_cs.DrawMode.Quads);
            Rlgl.Color4ub(ToByte(p.color.r), ToByte(p.color.g), ToByte(p.color.b), ToByte(p.color.a * groupAlpha));
            Rlgl.TexCoord2f(t0.X, t0.Y); Rlgl.Vertex2f(c.X - cos + sin, c.Y - sin - cos);
            Rlgl.TexCoord2f(t0.X, t1.Y); Rlgl.Vertex2f(c.X - cos - sin, c.Y - sin + cos);
            Rlgl.TexCoord2f(t1.X, t1.Y); Rlgl.Vertex2f(c.X + cos - sin, c.Y + sin + cos);
            Rlgl.TexCoord2f(t1.X, t0.Y); Rlgl.Vertex2f(c.X + cos + sin, c.Y + sin - cos);
            Rlgl.End();
            ParticlesDrawn++;
        }
    }

    /// <summary>A white disc whose alpha falls off smoothly to its edge.</summary>
    Texture2D SoftDot()
    {
        if (softDot is not null) return softDot;
        var rgba = new byte[DotSize * DotSize * 4];
        float r = DotSize / 2f;
        for (int y = 0; y < DotSize; y++)
            for (int x = 0; x < DotSize; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                float a = Math.Clamp(1f - d, 0f, 1f);
                int i = (y * DotSize + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(a * a * (3 - 2 * a) * 255);
            }
        return softDot = new Texture2D(DotSize, DotSize, rgba) { name = "particle-dot" };
    }

    static byte ToByte(float c) => (byte)Math.Clamp((int)MathF.Round(c * 255f), 0, 255);
}
