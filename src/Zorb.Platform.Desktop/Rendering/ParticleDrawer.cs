using Zorb.Platform.Motion;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Zorb.Platform.Desktop.Rendering;

/// <summary>
/// Draws the live particle effects over the UI: each particle a rotated square of its effect's
/// picture (a soft dot by default), tinted by its colour, clipped to the effect's rectangle when it has one.
/// </summary>
public sealed class ParticleDrawer
{
    const int DotSize = 32;

    readonly GpuTextures textures;
    Texture2D? softDot;

    public ParticleDrawer(GpuTextures textures) => this.textures = textures;

    /// <summary>Particles submitted in the last frame.</summary>
    public int ParticlesDrawn { get; private set; }

    public void Draw(in ViewTransform view)
    {
        ParticlesDrawn = 0;
        var live = ParticleSystem.Live;
        for (int i = 0; i < live.Count; i++)
        {
            var ps = live[i];
            if (!ps.isActiveAndEnabled || ps.particleCount == 0) continue;
            DrawEffect(ps, view);
        }
    }

    void DrawEffect(ParticleSystem ps, in ViewTransform view)
    {
        var texture = SoftDot();
        if (!textures.TryGet(texture, out var gpu)) return;
        bool clip = ps.useClipRect;
        if (clip)
        {
            var tl = view.ToWindow(new Vector2(ps.clipRect.xMin, ps.clipRect.yMax));
            var br = view.ToWindow(new Vector2(ps.clipRect.xMax, ps.clipRect.yMin));
            Raylib.BeginScissorMode((int)tl.X, (int)tl.Y, Math.Max(0, (int)(br.X - tl.X)), Math.Max(0, (int)(br.Y - tl.Y)));
        }
        // Sizes are canvas units: the effect's own scale turns them into screen pixels.
        float unit = MathF.Abs(ps.transform.lossyScale.X) * view.Scale;
        Rlgl.SetTexture(gpu.Id);
        foreach (ref readonly var p in ps.particles)
        {
            if (p.color.a <= 0.001f || p.size <= 0) continue;
            var c = view.ToWindow(p.position);
            float half = p.size * unit * 0.5f;
            float rad = -p.rotation * MathF.PI / 180f; // window y points down
            float cos = MathF.Cos(rad) * half, sin = MathF.Sin(rad) * half;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(Raylib_cs.DrawMode.Quads);
            Rlgl.Color4ub(ToByte(p.color.r), ToByte(p.color.g), ToByte(p.color.b), ToByte(p.color.a));
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(c.X - cos + sin, c.Y - sin - cos);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(c.X - cos - sin, c.Y - sin + cos);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(c.X + cos - sin, c.Y + sin + cos);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(c.X + cos + sin, c.Y + sin - cos);
            Rlgl.End();
            ParticlesDrawn++;
        }
        Rlgl.SetTexture(0);
        if (clip) Raylib.EndScissorMode();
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
