using Zorb.Platform.UI;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Zorb.Platform.Desktop.Rendering;

/// <summary>
/// Draws the UI in one pass over the engine's draw list (canvases by sorting order, each tree in
/// sibling order): images and raw images as textured quads, text as cached glyphs, masks as
/// scissor rectangles and particle effects as small quads in their nodes' places. Buffers are
/// reused so a frame does not allocate.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    const int QuadsPerChunk = 256;
    const int MaxGlyphPixels = 512;
    const float ItalicSlant = 0.2f;

    readonly GpuTextures textures;
    readonly GlyphCache glyphs = new();
    readonly UiMesh mesh = new();
    readonly ParticleDrawer particles;
    readonly List<UIDrawItem> items = new(512);
    ViewTransform view;
    bool scissorOn;
    Rect scissor;

    public UiRenderer(GpuTextures textures)
    {
        this.textures = textures;
        particles = new ParticleDrawer(textures);
    }

    public ParticleDrawer Particles => particles;

    /// <summary>Quads submitted in the last frame (for the frame timer and tests).</summary>
    public int QuadsDrawn { get; private set; }

    public GlyphCache Glyphs => glyphs;

    public void Draw(ViewTransform viewTransform)
    {
        view = viewTransform;
        QuadsDrawn = 0;
        particles.BeginFrame();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        UIDrawList.Collect(items);
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.visible) continue;
            if (item.particles is { } effect)
            {
                // An effect's own clip (inside a scrolling list) narrows the masks above it.
                bool clip = item.hasClip || effect.useClipRect;
                var rect = item.hasClip && effect.useClipRect ? item.clipRect.Intersect(effect.clipRect)
                    : item.hasClip ? item.clipRect : effect.clipRect;
                SetClip(clip, rect);
                if (scissorOn && (scissor.width <= 0 || scissor.height <= 0)) continue;
                particles.DrawEffect(effect, view, item.groupAlpha);
                continue;
            }
            var graphic = item.graphic!;
            SetClip(item.hasClip, item.clipRect);
            if (scissorOn && (scissor.width <= 0 || scissor.height <= 0)) continue;
            try
            {
                DrawGraphic(graphic, item.groupAlpha);
            }
            catch (Exception e) when (!Engine.RethrowExceptions)
            {
                // One broken element (a custom mesh, a bad font) must not take the frame down with it.
                Rlgl.End();
                Debug.LogOnce("draw-failed:" + graphic.GetType().Name + ":" + graphic.name,
                    $"drawing {graphic.GetType().Name} on '{graphic.name}' failed: {e}", LogLevel.Error);
            }
        }
        SetClip(false, default);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        items.Clear();
    }

    /// <summary>Masks nest by intersection (the draw list has done it); only a change of rectangle flushes the batch.</summary>
    void SetClip(bool on, Rect clip)
    {
        if (on == scissorOn && (!on || clip.Equals(scissor))) return;
        if (scissorOn) Raylib.EndScissorMode();
        scissorOn = on;
        scissor = clip;
        if (!on) return;
        var tl = view.ToWindow(new Vector2(clip.xMin, clip.yMax));
        var br = view.ToWindow(new Vector2(clip.xMax, clip.yMin));
        int x = (int)MathF.Floor(tl.X), y = (int)MathF.Floor(tl.Y);
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(br.X) - x), Math.Max(0, (int)MathF.Ceiling(br.Y) - y));
    }

    void DrawGraphic(Graphic graphic, float alpha)
    {
        var tint = graphic.color;
        tint.a *= alpha;
        if (tint.a <= 0.001f) return;
        var rt = graphic.rectTransform;
        if (graphic.GetCustomMesh() is { } custom)
        {
            DrawCustom(custom, rt.localToWorldMatrix, alpha);
            return;
        }
        mesh.Clear();
        uint textureId;
        switch (graphic)
        {
            case Image image:
                if (!TextureOf(image.sprite?.texture, out textureId)) return;
                UiGeometry.BuildImage(image, rt.rect, mesh);
                break;
            case RawImage raw:
                if (!TextureOf(raw.texture, out textureId)) return;
                mesh.AddQuad(rt.rect, raw.uvRect);
                break;
            case Text text:
                DrawText(text, rt, alpha);
                return;
            default:
                return;
        }
        Emit(rt.localToWorldMatrix, textureId, tint);
    }

    /// <summary>No texture draws the plain colour; a texture that cannot be drawn skips the element.</summary>
    bool TextureOf(Texture2D? texture, out uint id)
    {
        id = Rlgl.GetTextureIdDefault();
        if (texture is null) return true;
        if (!textures.TryGet(texture, out var gpu)) return false;
        id = gpu.Id;
        return true;
    }

    void Emit(Matrix4x4 m, uint textureId, Color tint)
    {
        var verts = mesh.Vertices;
        if (verts.Length == 0) return;
        byte r = ToByte(tint.r), g = ToByte(tint.g), b = ToByte(tint.b), a = ToByte(tint.a);
        Rlgl.SetTexture(textureId);
        for (int start = 0; start < verts.Length; start += QuadsPerChunk * 4)
        {
            int count = Math.Min(QuadsPerChunk * 4, verts.Length - start);
            Rlgl.CheckRenderBatchLimit(count);
            Rlgl.Begin(Raylib_cs.DrawMode.Quads);
            Rlgl.Color4ub(r, g, b, a);
            for (int i = start; i < start + count; i++)
            {
                var v = verts[i];
                var p = view.ToWindow(Vector2.Transform(v.Position, m));
                Rlgl.TexCoord2f(v.Uv.X, 1f - v.Uv.Y);
                Rlgl.Vertex2f(p.X, p.Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        QuadsDrawn += verts.Length / 4;
    }

    /// <summary>A graphic's own triangles, coloured per vertex and faded by its groups.</summary>
    void DrawCustom(UIMesh custom, Matrix4x4 m, float alpha)
    {
        var indices = custom.indices;
        var positions = custom.positions;
        var colors = custom.colors;
        if (indices.Count < 3) return;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        for (int start = 0; start + 2 < indices.Count; start += QuadsPerChunk * 3)
        {
            int count = Math.Min(QuadsPerChunk * 3, indices.Count - start) / 3 * 3;
            Rlgl.CheckRenderBatchLimit(count);
            Rlgl.Begin(Raylib_cs.DrawMode.Triangles);
            for (int i = start; i < start + count; i++)
            {
                int v = indices[i];
                if ((uint)v >= (uint)positions.Count) continue;
                var c = v < colors.Count ? colors[v] : Color.white;
                Rlgl.Color4ub(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a * alpha));
                var p = view.ToWindow(Vector2.Transform(positions[v], m));
                Rlgl.TexCoord2f(0, 0);
                Rlgl.Vertex2f(p.X, p.Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        QuadsDrawn += indices.Count / 3;
    }

    /// <summary>
    /// Text from the shared layout, so the window wraps exactly where the headless host measured.
    /// Each glyph is rasterised at the size it covers on screen and placed on whole pixels.
    /// </summary>
    void DrawText(Text text, RectTransform rt, float alpha)
    {
        if (text.fontAsset is null || string.IsNullOrEmpty(text.text)) return;
        var layout = text.cachedTextGenerator;
        var chars = layout.characters;
        if (chars.Count == 0) return;
        var m = rt.localToWorldMatrix;
        var r = rt.rect;
        float pixelsPerUnit = new Vector2(m.M11, m.M12).Length() * view.Scale;
        for (int i = 0; i < chars.Count; i++)
        {
            var g = chars[i];
            if (!g.visible || g.face is null || g.codepoint is ' ' or '\n' or '\t') continue;
            int px = (int)MathF.Round(g.size * pixelsPerUnit);
            if (px < 1 || px > MaxGlyphPixels) continue;
            var slot = glyphs.Get(g.face, g.glyph, px);
            if (slot.Page < 0) continue;
            var c = g.hasColor ? g.color : text.color;
            c.a *= alpha;
            if (c.a <= 0.001f) continue;
            var pen = view.ToWindow(Vector2.Transform(new Vector2(r.xMin + g.x, r.yMax - g.baselineY), m));
            float x0 = MathF.Round(pen.X) + slot.OffsetX, y0 = MathF.Round(pen.Y) + slot.OffsetY;
            float slant = g.italic ? slot.Height * ItalicSlant : 0;
            bool fakeBold = g.bold && !g.face.name.Contains("Bold", StringComparison.OrdinalIgnoreCase);
            GlyphQuad(slot, x0, y0, slant, c);
            if (fakeBold) GlyphQuad(slot, x0 + MathF.Max(1, px / 24f), y0, slant, c);
        }
        Rlgl.SetTexture(0);
    }

    void GlyphQuad(GlyphCache.Slot slot, float x0, float y0, float slant, Color c)
    {
        const float inv = 1f / GlyphCache.PageSize;
        float u0 = slot.X * inv, v0 = slot.Y * inv, u1 = (slot.X + slot.Width) * inv, v1 = (slot.Y + slot.Height) * inv;
        float x1 = x0 + slot.Width, y1 = y0 + slot.Height;
        Rlgl.SetTexture(glyphs.PageTextureId(slot.Page));
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        Rlgl.Color4ub(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0 + slant, y0);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1 + slant, y0);
        Rlgl.End();
        QuadsDrawn++;
    }

    static byte ToByte(float c) => (byte)Math.Clamp((int)MathF.Round(c * 255f), 0, 255);

    public void Dispose()
    {
        glyphs.Dispose();
        items.Clear();
    }
}
