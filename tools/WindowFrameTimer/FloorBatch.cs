/*
 * Copies the UI's draw list once into a flat vertex list in window pixels, then replays it on each
 * Frame call. The constructor takes pictures as mesh quads and text as one plain box per glyph,
 * and both end in Add. A window must be open first, since the constructor uploads a texture, which
 * Dispose unloads. Later changes to the UI or the view don't reach the copy.
 */
using System.Numerics;
using Zorb.Platform;
using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.UI;
using RImage = Raylib_cs.Image;
using RTexture = Raylib_cs.Texture2D;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Zorb.Tools.WindowFrameTimer;

/// <summary>
/// The floor: the quads and glyph boxes of the screen on show, taken once from its draw list and
/// then drawn by a bare Raylib-cs loop from one texture in one batch, with no engine work at all.
/// </summary>
public sealed class FloorBatch : IDisposable
{
    /// <summary>
    /// Four consecutive entries make one quad; the Quads count and the draw mode in Frame both rely
    /// on that grouping.
    /// </summary>
    readonly List<(Vector2 P, Vector2 Uv, byte R, byte G, byte B, byte A)> vertices = new();
    readonly RTexture texture;

    public int Quads => vertices.Count / 4;

    public FloorBatch(in ViewTransform view)
    {
        texture = MakeTexture();
        var items = new List<UIDrawItem>();
        UIDrawList.Collect(items);
        var mesh = new UiMesh();
        foreach (var it in items)
        {
            if (it.graphic is not { } g || !it.visible) continue;
            var c = it.color;
            var m = it.localToWorld;
            var rt = g.rectTransform;
            mesh.Clear();
            switch (g)
            {
                case Image image:
                    UiGeometry.BuildImage(image, rt.rect, mesh);
                    break;
                case RawImage:
                    mesh.AddQuad(rt.rect, new Rect(0, 0, 1, 1));
                    break;
                case Text text:
                    AddGlyphBoxes(text, m, view, c);
                    // Skips the mesh loop below, as the glyph boxes are already in window pixels.
                    continue;
            }
            // Texture coordinates from 0 to 1 shrink to 0.01 to 0.06, about texels 3 to 15 of 256.
            foreach (var v in mesh.Vertices)
                Add(view.ToWindow(Vector2.Transform(v.Position, m)), new Vector2(0.01f + v.Uv.X * 0.05f, 0.01f + v.Uv.Y * 0.05f), c);
        }
    }

    void AddGlyphBoxes(Text text, in Matrix4x4 m, in ViewTransform view, Color c)
    {
        var r = text.rectTransform.rect;
        float scale = new Vector2(m.M11, m.M12).Length() * view.Scale;
        foreach (var g in text.cachedTextGenerator.characters)
        {
            if (!g.visible || g.codepoint is ' ' or '\n') continue;
            var pen = view.ToWindow(Vector2.Transform(new Vector2(r.xMin + g.x, r.yMax - g.baselineY), m));
            // At scale 1, advance 20 and size 30 give a box 16 wide and 21.6 high.
            float w = g.advance * scale * 0.8f, h = g.size * scale * 0.72f;
            var uv0 = new Vector2(0.5f, 0.5f);
            // Window y grows downward, so pen.Y - h is the top edge; the corners run top left,
            // bottom left, bottom right, top right.
            Add(new Vector2(pen.X, pen.Y - h), uv0, c);
            Add(new Vector2(pen.X, pen.Y), uv0 + new Vector2(0, 0.02f), c);
            Add(new Vector2(pen.X + w, pen.Y), uv0 + new Vector2(0.02f, 0.02f), c);
            Add(new Vector2(pen.X + w, pen.Y - h), uv0 + new Vector2(0.02f, 0), c);
        }
    }

    void Add(Vector2 p, Vector2 uv, Color c) =>
        vertices.Add((p, uv, ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a)));

    /// <summary>
    /// 0.5 becomes 128, while 1.2 rounds to 306 and is clamped to 255.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>White, with a soft-edged block standing in for glyph coverage.</summary>
    static unsafe RTexture MakeTexture()
    {
        const int n = 256;
        var px = new byte[n * n * 4];
        for (int i = 0; i < n * n; i++)
        {
            px[i * 4] = px[i * 4 + 1] = px[i * 4 + 2] = 255;
            // Alpha drops to 160 where x + y is a multiple of 3, which makes diagonal stripes.
            px[i * 4 + 3] = (byte)((i % n + i / n) % 3 == 0 ? 160 : 255);
        }
        // The pixels belong to the managed array and stay pinned only for the upload, so this
        // image must not go to UnloadImage.
        fixed (byte* p = px)
            return Raylib.LoadTextureFromImage(new RImage { Data = p, Width = n, Height = n, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 });
    }

    public void Frame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.DarkGray);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        foreach (var (p, uv, r, g, b, a) in vertices)
        {
            // rlgl gives each vertex the current colour and texture coordinate, so both are set
            // before Vertex2f.
            Rlgl.Color4ub(r, g, b, a);
            Rlgl.TexCoord2f(uv.X, uv.Y);
            Rlgl.Vertex2f(p.X, p.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndDrawing();
    }

    public void Dispose() => Raylib.UnloadTexture(texture);
}
