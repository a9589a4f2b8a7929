/*
 * Gives the capture timer its baseline: the same canvas picture as flat quads, drawn with as
 * little work as possible. The constructor reads the canvas once through the given camera, turns
 * each visible image, raw image and glyph into four window-space vertices, and sets up the texture
 * and the two render buffers. Capture then replays that fixed list as often as it is called, so
 * later changes to the canvas don't show. Pixels pass from the multisampled framebuffer to the
 * single-sample texture in `resolve`, then to memory, and end as a JPEG whose length is returned.
 */
using System.Numerics;
using Zorb.Platform;
using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.Services;
using Zorb.Platform.UI;
using RImage = Raylib_cs.Image;
using RRenderTexture = Raylib_cs.RenderTexture2D;
using RTexture = Raylib_cs.Texture2D;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Zorb.Tools.ShareCaptureTimer;

/// <summary>
/// The floor: the quads and glyph boxes the camera draws for the canvas with the card on show, taken
/// once from its draw list, then each capture drawn by a bare Raylib-cs loop from one texture in one
/// batch into a multisampled buffer of its own, resolved, read with rlReadTexturePixels, the card's
/// rectangle cut out and encoded with the same encoder.
/// </summary>
internal sealed unsafe class Floor : IDisposable
{
    const int Width = 1920, Height = 1080, Card = 1080;
    /// <summary>
    /// Four entries in a row make one quad, and the order is the draw list's, so later quads blend
    /// over earlier ones.
    /// </summary>
    readonly List<(Vector2 P, Vector2 Uv, byte R, byte G, byte B, byte A)> vertices = new();
    readonly RTexture texture;
    readonly RRenderTexture resolve;
    readonly uint msFbo, msColor, msDepth;
    readonly int cardX, cardY;

    public int Quads => vertices.Count / 4;

    /// <summary>
    /// Needs an open GL window. On return the canvas has no world camera, the camera has no target
    /// and the card is hidden, whatever they were before.
    /// </summary>
    public Floor(Canvas canvas, Camera cam, GameObject showObj, RectTransform card, int samples)
    {
        texture = MakeTexture();
        // The camera's own list, taken while the canvas is pointed at it with the card shown.
        var probe = RenderTexture.GetTemporary(Width, Height, 24, 8);
        canvas.worldCamera = cam;
        cam.targetTexture = probe;
        showObj.SetActive(true);
        var items = new List<UIDrawItem>();
        UIDrawList.Collect(items, cam);
        var view = new ViewTransform(1, 0, 0, Width, Height);
        var mesh = new UiMesh();
        foreach (var it in items)
        {
            if (it.graphic is not { } g || !it.visible) continue;
            var c = it.color;
            var m = it.localToWorld;
            var rt = g.rectTransform;
            // Emptied for each item, so a graphic that matches no case below adds nothing.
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
                    // Glyph boxes are already in the vertex list, so this goes to the next item
                    // and skips the mesh copy below.
                    continue;
            }
            // Vertices are copied without indices, so they must come in fours. Texture coordinates
            // from 0 to 1 shrink to 0.01 to 0.06, a small corner of the shared texture.
            foreach (var v in mesh.Vertices)
                Add(view.ToWindow(Vector2.Transform(v.Position, m)), new Vector2(0.01f + v.Uv.X * 0.05f, 0.01f + v.Uv.Y * 0.05f), c);
        }
        // The position is the card's pivot, which has to be its top left corner. Screen y runs up
        // and rows run down, so a point at (420, 1080) gives column 420, row 0.
        var p = RectTransformUtility.WorldToScreenPoint(null, card.position);
        (cardX, cardY) = ((int)p.X, Height - (int)p.Y);
        showObj.SetActive(false);
        cam.targetTexture = null;
        canvas.worldCamera = null;
        RenderTexture.ReleaseTemporary(probe);

        resolve = Raylib.LoadRenderTexture(Width, Height);
        msFbo = Gl3.NewFramebuffer();
        // The attachments below go to the framebuffer bound here, so the bind comes first.
        Gl3.BindFramebuffer(Gl3.Framebuffer, msFbo);
        msColor = Gl3.AttachRenderbuffer(Gl3.ColorAttachment0, Gl3.Rgba8, Width, Height, samples);
        msDepth = Gl3.AttachRenderbuffer(Gl3.DepthStencilAttachment, Gl3.Depth24Stencil8, Width, Height, samples);
        Gl3.BindFramebuffer(Gl3.Framebuffer, 0);
    }

    void AddGlyphBoxes(Text text, in Matrix4x4 m, in ViewTransform view, Color c)
    {
        var r = text.rectTransform.rect;
        // The length of the transformed x axis serves for both width and height, which assumes an
        // even scale.
        float scale = new Vector2(m.M11, m.M12).Length() * view.Scale;
        foreach (var g in text.cachedTextGenerator.characters)
        {
            if (!g.visible || g.codepoint is ' ' or '\n') continue;
            // The pen is the glyph's left end on the baseline; the box rises from it, so the top
            // edge is at pen.Y - h.
            var pen = view.ToWindow(Vector2.Transform(new Vector2(r.xMin + g.x, r.yMax - g.baselineY), m));
            float w = g.advance * scale * 0.8f, h = g.size * scale * 0.72f;
            var uv0 = new Vector2(0.5f, 0.5f);
            Add(new Vector2(pen.X, pen.Y - h), uv0, c);
            Add(new Vector2(pen.X, pen.Y), uv0 + new Vector2(0, 0.02f), c);
            Add(new Vector2(pen.X + w, pen.Y), uv0 + new Vector2(0.02f, 0.02f), c);
            Add(new Vector2(pen.X + w, pen.Y - h), uv0 + new Vector2(0.02f, 0), c);
        }
    }

    void Add(Vector2 p, Vector2 uv, Color c) =>
        vertices.Add((p, uv, ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a)));

    /// <summary>
    /// Rounds, then clamps: 0.5 gives 128, and 1.2 gives 306, held to 255.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    static RTexture MakeTexture()
    {
        const int n = 256;
        var px = new byte[n * n * 4];
        for (int i = 0; i < n * n; i++)
        {
            px[i * 4] = px[i * 4 + 1] = px[i * 4 + 2] = 255;
            // Every third diagonal is partly transparent, so blending has work to do: in row 0,
            // texels 0, 3 and 6 get alpha 160.
            px[i * 4 + 3] = (byte)((i % n + i / n) % 3 == 0 ? 160 : 255);
        }
        fixed (byte* p = px)
            return Raylib.LoadTextureFromImage(new RImage { Data = p, Width = n, Height = n, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 });
    }

    /// <summary>Draws, resolves, reads back, cuts the card out and encodes it; the JPEG's length.</summary>
    public int Capture()
    {
        Rlgl.DrawRenderBatchActive();
        // The copy keeps the size of `resolve` but swaps in the multisampled framebuffer, so the
        // quads land there.
        Raylib.BeginTextureMode(resolve with { Id = msFbo });
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        foreach (var (p, uv, r, g, b, a) in vertices)
        {
            Rlgl.Color4ub(r, g, b, a);
            Rlgl.TexCoord2f(uv.X, uv.Y);
            Rlgl.Vertex2f(p.X, p.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndTextureMode();
        // The texture read below can't see multisampled renderbuffers, so their colour is first
        // resolved into the texture's framebuffer.
        Gl3.BlitColor(msFbo, resolve.Id, Width, Height);
        var rgba = new byte[Card * Card * 4];
        var px = (byte*)Rlgl.ReadTexturePixels(resolve.Texture.Id, Width, Height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        try
        {
            // GL keeps the bottom row first.
            for (int row = 0; row < Card; row++)
                new ReadOnlySpan<byte>(px + ((Height - 1 - (cardY + row)) * Width + cardX) * 4, Card * 4).CopyTo(rgba.AsSpan(row * Card * 4));
        }
        finally { Raylib.MemFree(px); }
        return ImageCodec.EncodeJpeg(rgba, Card, Card, 75).Length;
    }

    public void Dispose()
    {
        Gl3.DeleteFramebuffer(msFbo);
        Gl3.DeleteRenderbuffer(msColor);
        Gl3.DeleteRenderbuffer(msDepth);
        Raylib.UnloadRenderTexture(resolve);
        Raylib.UnloadTexture(texture);
    }
}
