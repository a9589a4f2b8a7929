using Zorb.Platform.UI;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Zorb.Platform.Desktop.Rendering;

/// <summary>
/// Draws the UI in one pass over the engine's draw list (canvases by sorting order, each tree in
/// sibling order): images and raw images as textured quads, text as cached glyphs, rectangle masks
/// as scissor rectangles, shape masks through the stencil, and particle effects as small quads in
/// their nodes' places. Glyphs come from the glyph texture, small pictures from the atlas pages and
/// plain quads from no texture at all, all under one shader, so the batch breaks only where the picture page or the
/// clip really changes. Buffers are reused so a frame does not allocate.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    const int QuadsPerChunk = 256;
    const float ItalicSlant = 0.2f;
    /// <summary>Below this alpha a mask's pixel does not count as inside the mask.</summary>
    const float MaskCutoff = 0.5f;

    readonly GpuTextures textures;
    readonly GlyphCache glyphs = new();
    readonly UiMesh mesh = new();
    readonly ParticleDrawer particles;
    readonly List<UIDrawItem> items = new(512);
    UiShader? shader;
    ViewTransform view;
    bool scissorOn;
    Rect scissor;
    int stencilDepth;
    uint currentTexture;
    bool greyOn;
    int boundPages = -1;

    public UiRenderer(GpuTextures textures)
    {
        this.textures = textures;
        particles = new ParticleDrawer(textures, this);
    }

    public ParticleDrawer Particles => particles;

    /// <summary>Quads submitted in the last frame (for the frame timer and tests).</summary>
    public int QuadsDrawn { get; private set; }

    /// <summary>Times the last frame changed the batch's texture.</summary>
    public int TextureSwitches { get; private set; }

    /// <summary>Times the last frame drew the batch early for a change of clip, stencil, page or material.</summary>
    public int ClipFlushes { get; private set; }

    /// <summary>Entries of the last frame's draw list (culled graphics are not in it).</summary>
    public int ItemsDrawn { get; private set; }

    public GlyphCache Glyphs => glyphs;

    /// <summary>The render textures' GPU targets; by default those of the host's <see cref="DesktopGraphics"/>.</summary>
    public RenderTargets? Targets { get; set; }

    public void Draw(ViewTransform viewTransform)
    {
        QuadsDrawn = TextureSwitches = ClipFlushes = 0;
        particles.BeginFrame();
        glyphs.BeginFrame();
        UIDrawList.Collect(items);
        UploadAhead();
        DrawItems(viewTransform);
    }

    /// <summary>
    /// Puts the pictures new to this frame on the GPU before anything is drawn. Written between two
    /// draws, a picture's page would already be sampled by the frame's batches, and a software
    /// rasteriser then finishes the frame so far before it may change the page: a second full pass.
    /// </summary>
    void UploadAhead()
    {
        foreach (var item in items)
        {
            if (!item.visible || item.graphic is not { } graphic) continue;
            var texture = graphic switch
            {
                Image image => image.sprite?.texture,
                RawImage raw => raw.texture as Texture2D,
                _ => null,
            };
            if (texture is null || !textures.NeedsUpload(texture)) continue;
            // What the draw would skip stays off the GPU, as before.
            if ((graphic.color * item.tint).a * item.groupAlpha <= 0.001f) continue;
            textures.TryGet(texture, out _);
        }
    }

    /// <summary>The render texture being drawn into, whose own pictures are left out.</summary>
    RenderTexture? drawingInto;

    /// <summary>
    /// Draws the canvases pointed at <paramref name="camera"/> into <paramref name="into"/> (its target's
    /// buffer, bound here), in the target's pixels with the same shader, glyph and atlas pages as the
    /// window; the window's counts of the frame are kept.
    /// </summary>
    internal void DrawInto(Camera camera, Raylib_cs.RenderTexture2D into)
    {
        var target = camera.targetTexture;
        if (target is null || !target) return;
        UIDrawList.Collect(items, camera);
        if (items.Count == 0) return;
        var counts = (QuadsDrawn, TextureSwitches, ClipFlushes, ItemsDrawn);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(into);
        drawingInto = target;
        try
        {
            DrawItems(new ViewTransform(1, 0, 0, target.width, target.height));
        }
        finally
        {
            drawingInto = null;
            Raylib.EndTextureMode();
            (QuadsDrawn, TextureSwitches, ClipFlushes, ItemsDrawn) = counts;
        }
    }

    /// <summary>Draws the collected list through the view.</summary>
    void DrawItems(ViewTransform viewTransform)
    {
        view = viewTransform;
        Rlgl.DrawRenderBatchActive();
        shader ??= CreateShader();
        if (shader.Valid) Raylib.BeginShaderMode(shader.Shader);
        glyphs.EnsurePage();
        boundPages = -1;
        BindPages();
        Rlgl.DisableBackfaceCulling();
        currentTexture = Rlgl.GetTextureIdDefault();
        Rlgl.SetTexture(currentTexture);
        ItemsDrawn = items.Count;
        bool stencil = shader.Valid && GlDirect.Available && HasStencil(items);
        if (stencil) GlDirect.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.visible) continue;
            if (item.stencilMask is { } mask)
            {
                if (stencil) WriteStencil(item, mask);
                continue;
            }
            if (item.particles is { } effect)
            {
                // An effect's own clip (inside a scrolling list) narrows the masks above it.
                bool clip = item.hasClip || effect.useClipRect;
                var rect = item.hasClip && effect.useClipRect ? item.clipRect.Intersect(effect.clipRect)
                    : item.hasClip ? item.clipRect : effect.clipRect;
                SetClip(clip, rect);
                if (scissorOn && (scissor.width <= 0 || scissor.height <= 0)) continue;
                if (stencil) SetStencil(item.stencilDepth);
                SetGrey(false);
                particles.DrawEffect(effect, view, item.groupAlpha);
                continue;
            }
            var graphic = item.graphic!;
            SetClip(item.hasClip, item.clipRect);
            if (scissorOn && (scissor.width <= 0 || scissor.height <= 0)) continue;
            if (stencil) SetStencil(item.stencilDepth);
            SetGrey(IsGrey(graphic));
            try
            {
                DrawGraphic(graphic, item.localToWorld, item.tint, item.groupAlpha);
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
        if (stencil) SetStencil(0);
        SetGrey(false);
        Rlgl.DrawRenderBatchActive();
        if (shader.Valid) Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        items.Clear();
    }

    static UiShader CreateShader()
    {
        var s = new UiShader();
        if (!s.Valid) Debug.LogOnce("ui-shader", "the UI shader could not be built; text and plain quads are not drawn", LogLevel.Error);
        return s;
    }

    static bool HasStencil(List<UIDrawItem> list)
    {
        foreach (var it in list)
            if (it.stencilMask != null) return true;
        return false;
    }

    /// <summary>Gives the glyph texture its unit once it is made (and again at the start of every frame).</summary>
    void BindPages()
    {
        if (boundPages == glyphs.PagesVersion || shader is not { Valid: true }) return;
        boundPages = glyphs.PagesVersion;
        shader.BindGlyphs(glyphs);
    }

    /// <summary>Masks nest by intersection (the draw list has done it); only a change of rectangle flushes the batch.</summary>
    void SetClip(bool on, Rect clip)
    {
        if (on == scissorOn && (!on || clip.Equals(scissor))) return;
        // The scissor is pixel-aligned: a clip that moved within the same pixels draws the same.
        if (on && scissorOn && WindowRect(clip) == WindowRect(scissor)) { scissor = clip; return; }
        ClipFlushes++;
        if (scissorOn) Raylib.EndScissorMode();
        scissorOn = on;
        scissor = clip;
        if (!on) return;
        var (x, y, w, h) = WindowRect(clip);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    (int X, int Y, int W, int H) WindowRect(Rect clip)
    {
        var tl = view.ToWindow(new Vector2(clip.xMin, clip.yMax));
        var br = view.ToWindow(new Vector2(clip.xMax, clip.yMin));
        int x = (int)MathF.Floor(tl.X), y = (int)MathF.Floor(tl.Y);
        return (x, y, Math.Max(0, (int)MathF.Ceiling(br.X) - x), Math.Max(0, (int)MathF.Ceiling(br.Y) - y));
    }

    void SetStencil(int depth)
    {
        if (depth == stencilDepth) return;
        Rlgl.DrawRenderBatchActive();
        ClipFlushes++;
        GlDirect.Test(depth);
        stencilDepth = depth;
    }

    /// <summary>
    /// Adds the mask's shape to the stencil where its children begin, or takes it out where they
    /// end: only pixels inside every enclosing mask change, so nested masks intersect.
    /// </summary>
    void WriteStencil(in UIDrawItem item, Graphic mask)
    {
        SetClip(item.hasClip, item.clipRect);
        SetGrey(false);
        int inside = item.stencilDepth + 1, outside = item.stencilDepth;
        Rlgl.DrawRenderBatchActive();
        ClipFlushes++;
        GlDirect.Write(item.stencilPush ? outside : inside, add: item.stencilPush);
        Rlgl.ColorMask(false, false, false, false);
        shader!.SetCutoff(MaskCutoff);
        try
        {
            DrawGraphic(mask, item.localToWorld, Color.white, 1, forStencil: true);
        }
        catch (Exception e) when (!Engine.RethrowExceptions)
        {
            Rlgl.End();
            Debug.LogOnce("mask-failed:" + mask.name, $"the mask of '{mask.name}' could not be drawn: {e}", LogLevel.Error);
        }
        Rlgl.DrawRenderBatchActive();
        shader.SetCutoff(0);
        Rlgl.ColorMask(true, true, true, true);
        stencilDepth = item.stencilPush ? inside : outside;
        GlDirect.Test(stencilDepth);
    }

    void DrawGraphic(Graphic graphic, in Matrix4x4 m, Color tint, float alpha, bool forStencil = false)
    {
        var color = forStencil ? Color.white : graphic.color * tint;
        color.a *= alpha;
        if (color.a <= 0.001f) return;
        var rt = graphic.rectTransform;
        if (graphic.GetCustomMesh() is { } custom)
        {
            // A mesh with texture coordinates (a skewed image) takes the image's sprite and colour.
            if (custom.textured && graphic is Image skewed)
            {
                if (skewed.sprite?.texture is not { } skewTex) DrawCustomTextured(custom, m, null, color);
                else if (textures.TryGet(skewTex, out var skewGpu)) DrawCustomTextured(custom, m, skewGpu, color);
                return;
            }
            DrawCustom(custom, m, forStencil ? 1 : alpha);
            return;
        }
        mesh.Clear();
        switch (graphic)
        {
            case Image image:
                if (image.sprite?.texture is { } st)
                {
                    if (!textures.TryGet(st, out var gpu)) return;
                    UiGeometry.BuildImage(image, rt.rect, mesh);
                    Emit(m, gpu, color);
                    return;
                }
                UiGeometry.BuildImage(image, rt.rect, mesh);
                EmitPlain(m, color);
                return;
            case RawImage raw:
                if (raw.texture is Texture2D rtex)
                {
                    if (!textures.TryGet(rtex, out var gpu)) return;
                    mesh.AddQuad(rt.rect, raw.uvRect);
                    Emit(m, gpu, color);
                    return;
                }
                if (raw.texture is RenderTexture target)
                {
                    if (ReferenceEquals(target, drawingInto))
                    {
                        Debug.LogOnce("render-into-self:" + raw.name, $"'{raw.name}' shows the target its camera is rendering; it is left out of that render");
                        return;
                    }
                    if (!TryGetTarget(target, out var gpu)) return;
                    mesh.AddQuad(rt.rect, raw.uvRect);
                    Emit(m, gpu, color);
                    return;
                }
                mesh.AddQuad(rt.rect, raw.uvRect);
                EmitPlain(m, color);
                return;
            case Text text:
                DrawText(text, rt, m, forStencil ? Color.white : tint, forStencil ? 1 : alpha);
                return;
        }
    }

    /// <summary>
    /// A render texture is a texture of its own, never packed; GL keeps its bottom row first, so its
    /// v runs upwards (the picture's top at v = 1).
    /// </summary>
    bool TryGetTarget(RenderTexture target, out GpuTexture gpu)
    {
        gpu = default;
        if (target.destroyed || target.destroyPending)
        {
            Debug.LogOnce("render-texture-released:" + target.name, $"render texture '{target.name}' was destroyed while still shown; it is not drawn");
            return false;
        }
        var targets = Targets ?? (EngineServices.Graphics as DesktopGraphics)?.Targets;
        if (targets is null || !targets.TryGet(target, out var made)) return false;
        gpu = new GpuTexture(made.Texture.Id, target.width, target.height, 0, 1, 1, 0);
        return true;
    }

    /// <summary>
    /// Switches the shader's greyscale variant; pictures drawn so far keep their colours, so a
    /// change flushes the batch (counted with the clip flushes).
    /// </summary>
    void SetGrey(bool on)
    {
        if (on == greyOn || shader is not { Valid: true }) return;
        Rlgl.DrawRenderBatchActive();
        ClipFlushes++;
        greyOn = on;
        shader.SetGrey(on);
    }

    static bool IsGrey(Graphic g) => g.material is { } mat && mat && mat.shaderName == Material.UIGrey;

    /// <summary>
    /// Makes <paramref name="id"/> the batch's picture texture; a change is counted, since each is a
    /// draw call. Set again on every element: a flush (a full batch, a clip, an upload) resets it.
    /// </summary>
    internal void UseTexture(uint id)
    {
        if (id != currentTexture)
        {
            currentTexture = id;
            TextureSwitches++;
        }
        Rlgl.SetTexture(id);
    }

    void Emit(in Matrix4x4 m, in GpuTexture tex, Color c)
    {
        var verts = mesh.Vertices;
        if (verts.Length == 0) return;
        UseTexture(tex.Id);
        byte r = ToByte(c.r), g = ToByte(c.g), b = ToByte(c.b), a = ToByte(c.a);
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
                var uv = tex.Map(v.Uv);
                Rlgl.TexCoord2f(uv.X, uv.Y);
                Rlgl.Vertex2f(p.X, p.Y);
            }
            Rlgl.End();
        }
        QuadsDrawn += verts.Length / 4;
    }

    /// <summary>Untextured quads sample no texture (the shader's plain path): no texture switch, no texel fetch.</summary>
    void EmitPlain(in Matrix4x4 m, Color c)
    {
        var verts = mesh.Vertices;
        if (verts.Length == 0) return;
        const float u = UiShader.PlainU, v = 0;
        byte r = ToByte(c.r), g = ToByte(c.g), b = ToByte(c.b), a = ToByte(c.a);
        for (int start = 0; start < verts.Length; start += QuadsPerChunk * 4)
        {
            int count = Math.Min(QuadsPerChunk * 4, verts.Length - start);
            Rlgl.CheckRenderBatchLimit(count);
            Rlgl.Begin(Raylib_cs.DrawMode.Quads);
            Rlgl.Color4ub(r, g, b, a);
            for (int i = start; i < start + count; i++)
            {
                var p = view.ToWindow(Vector2.Transform(verts[i].Position, m));
                Rlgl.TexCoord2f(u, v);
                Rlgl.Vertex2f(p.X, p.Y);
            }
            Rlgl.End();
        }
        QuadsDrawn += verts.Length / 4;
    }

    /// <summary>A graphic's own triangles, coloured per vertex and faded by its groups; each a quad whose last corner repeats, so the batch stays in one mode.</summary>
    void DrawCustom(UIMesh custom, Matrix4x4 m, float alpha)
    {
        var indices = custom.indices;
        var positions = custom.positions;
        var colors = custom.colors;
        if (indices.Count < 3) return;
        const float u = UiShader.PlainU, wv = 0;
        for (int start = 0; start + 2 < indices.Count; start += QuadsPerChunk * 3)
        {
            int count = Math.Min(QuadsPerChunk * 3, indices.Count - start) / 3 * 3;
            Rlgl.CheckRenderBatchLimit(count / 3 * 4);
            Rlgl.Begin(Raylib_cs.DrawMode.Quads);
            for (int i = start; i < start + count; i += 3)
            {
                int a = indices[i], b = indices[i + 1], c = indices[i + 2];
                if ((uint)a >= (uint)positions.Count || (uint)b >= (uint)positions.Count || (uint)c >= (uint)positions.Count) continue;
                CustomVertex(a); CustomVertex(b); CustomVertex(c); CustomVertex(c);
            }
            Rlgl.End();
        }
        QuadsDrawn += indices.Count / 3;

        void CustomVertex(int v)
        {
            var c = v < colors.Count ? colors[v] : Color.white;
            Rlgl.Color4ub(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a * alpha));
            var p = view.ToWindow(Vector2.Transform(positions[v], m));
            Rlgl.TexCoord2f(u, wv);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    /// <summary>A textured mesh in the graphic's colour: each triangle a quad whose last corner repeats; no texture draws it plain.</summary>
    void DrawCustomTextured(UIMesh custom, Matrix4x4 m, GpuTexture? tex, Color c)
    {
        var indices = custom.indices;
        var positions = custom.positions;
        var uvs = custom.uvs;
        if (indices.Count < 3) return;
        if (tex is { } bound) UseTexture(bound.Id);
        byte r = ToByte(c.r), g = ToByte(c.g), b = ToByte(c.b), a = ToByte(c.a);
        for (int start = 0; start + 2 < indices.Count; start += QuadsPerChunk * 3)
        {
            int count = Math.Min(QuadsPerChunk * 3, indices.Count - start) / 3 * 3;
            Rlgl.CheckRenderBatchLimit(count / 3 * 4);
            if (tex is { } again) UseTexture(again.Id);
            Rlgl.Begin(Raylib_cs.DrawMode.Quads);
            Rlgl.Color4ub(r, g, b, a);
            for (int i = start; i < start + count; i += 3)
            {
                int i0 = indices[i], i1 = indices[i + 1], i2 = indices[i + 2];
                if ((uint)i0 >= (uint)positions.Count || (uint)i1 >= (uint)positions.Count || (uint)i2 >= (uint)positions.Count) continue;
                Vertex(i0); Vertex(i1); Vertex(i2); Vertex(i2);
            }
            Rlgl.End();
        }
        QuadsDrawn += indices.Count / 3;

        void Vertex(int v)
        {
            var uv = tex is { } t ? t.Map(uvs[v]) : new Vector2(UiShader.PlainU, 0);
            var p = view.ToWindow(Vector2.Transform(positions[v], m));
            Rlgl.TexCoord2f(uv.X, uv.Y);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    /// <summary>
    /// Text from the shared layout, so the window wraps exactly where the headless host measured.
    /// Each glyph comes from the cache's size bucket nearest the size it covers on screen, placed on
    /// whole pixels. Truncated text is cut at its rectangle's bottom edge, so a line that fits in
    /// part shows the part that fits.
    /// </summary>
    void DrawText(Text text, RectTransform rt, in Matrix4x4 m, Color tint, float alpha)
    {
        if (text.fontAsset is null || string.IsNullOrEmpty(text.text)) return;
        var layout = text.cachedTextGenerator;
        var chars = layout.characters;
        if (chars.Count == 0) return;
        // A page emptied while the glyphs are gathered may have held the earlier ones: gather again.
        int evictions = glyphs.Evictions;
        GatherGlyphs(text, rt, m, tint, alpha);
        if (glyphs.Evictions != evictions) GatherGlyphs(text, rt, m, tint, alpha);
        BindPages();
        EmitGlyphs();
    }

    /// <summary>One glyph's quad in window pixels, its place in a glyph page and its colour.</summary>
    struct GlyphQuad
    {
        public float X0, Y0, X1, Y1, Slant, U0, V0, U1, V1;
        public uint Rgba;
    }

    GlyphQuad[] glyphQuads = new GlyphQuad[256];
    int glyphQuadCount;
    Font? lastFace;
    bool lastFaceIsBold;

    void GatherGlyphs(Text text, RectTransform rt, in Matrix4x4 m, Color tint, float alpha)
    {
        glyphQuadCount = 0;
        var chars = text.cachedTextGenerator.characters;
        var r = rt.rect;
        float pixelsPerUnit = new Vector2(m.M11, m.M12).Length() * view.Scale;
        float cutY = text.verticalOverflow == VerticalWrapMode.Truncate && MathF.Abs(m.M12) < 1e-4f
            ? view.ToWindow(Vector2.Transform(new Vector2(r.xMin, r.yMin), m)).Y : float.PositiveInfinity;
        var own = text.color * tint;
        for (int i = 0; i < chars.Count; i++)
        {
            var g = chars[i];
            if (!g.visible || g.face is null || g.codepoint is ' ' or '\n' or '\t') continue;
            float px = g.size * pixelsPerUnit;
            if (px < 1) continue;
            var c = g.hasColor ? g.color * tint : own;
            c.a *= alpha;
            if (c.a <= 0.001f) continue;
            var slot = glyphs.Get(g.face, g.glyph, px, out float scale);
            if (slot.Page < 0) continue;
            var pen = view.ToWindow(Vector2.Transform(new Vector2(r.xMin + g.x, r.yMax - g.baselineY), m));
            float x0 = MathF.Round(pen.X) + slot.OffsetX * scale, y0 = MathF.Round(pen.Y) + slot.OffsetY * scale;
            if (y0 >= cutY) continue;
            float slant = g.italic ? slot.Height * scale * ItalicSlant : 0;
            if (g.face != lastFace)
            {
                lastFace = g.face;
                lastFaceIsBold = g.face.name.Contains("Bold", StringComparison.OrdinalIgnoreCase);
            }
            uint rgba = Pack(c);
            AddGlyph(slot, scale, x0, y0, slant, cutY, rgba);
            if (g.bold && !lastFaceIsBold) AddGlyph(slot, scale, x0 + MathF.Max(1, px / 24f), y0, slant, cutY, rgba);
        }
    }

    void AddGlyph(in GlyphCache.Slot slot, float scale, float x0, float y0, float slant, float cutY, uint rgba)
    {
        const float inv = 1f / GlyphCache.TextureSize;
        const float u = UiShader.GlyphU;
        float u0 = u + slot.X * inv, v0 = slot.Y * inv, u1 = u + (slot.X + slot.Width) * inv, v1 = (slot.Y + slot.Height) * inv;
        float x1 = x0 + slot.Width * scale, y1 = y0 + slot.Height * scale;
        if (y1 > cutY)
        {
            // Cut the glyph where its text's rectangle ends; the slant follows the cut.
            float keep = (cutY - y0) / (y1 - y0);
            v1 = v0 + (v1 - v0) * keep;
            float slantAtCut = slant * (1 - keep);
            x0 += slantAtCut; x1 += slantAtCut;
            slant -= slantAtCut;
            y1 = cutY;
        }
        if (glyphQuadCount == glyphQuads.Length) Array.Resize(ref glyphQuads, glyphQuads.Length * 2);
        glyphQuads[glyphQuadCount++] = new GlyphQuad { X0 = x0, Y0 = y0, X1 = x1, Y1 = y1, Slant = slant, U0 = u0, V0 = v0, U1 = u1, V1 = v1, Rgba = rgba };
    }

    /// <summary>The gathered glyphs in a few long runs: a colour is set only where it changes.</summary>
    void EmitGlyphs()
    {
        for (int start = 0; start < glyphQuadCount; start += QuadsPerChunk)
        {
            int end = Math.Min(glyphQuadCount, start + QuadsPerChunk);
            Rlgl.CheckRenderBatchLimit((end - start) * 4);
            Rlgl.Begin(Raylib_cs.DrawMode.Quads);
            uint color = ~glyphQuads[start].Rgba;
            for (int i = start; i < end; i++)
            {
                ref readonly var q = ref glyphQuads[i];
                if (q.Rgba != color)
                {
                    color = q.Rgba;
                    Rlgl.Color4ub((byte)(color >> 24), (byte)(color >> 16), (byte)(color >> 8), (byte)color);
                }
                Rlgl.TexCoord2f(q.U0, q.V0); Rlgl.Vertex2f(q.X0 + q.Slant, q.Y0);
                Rlgl.TexCoord2f(q.U0, q.V1); Rlgl.Vertex2f(q.X0, q.Y1);
                Rlgl.TexCoord2f(q.U1, q.V1); Rlgl.Vertex2f(q.X1, q.Y1);
                Rlgl.TexCoord2f(q.U1, q.V0); Rlgl.Vertex2f(q.X1 + q.Slant, q.Y0);
            }
            Rlgl.End();
        }
        QuadsDrawn += glyphQuadCount;
        glyphQuadCount = 0;
    }

    static uint Pack(Color c) => (uint)ToByte(c.r) << 24 | (uint)ToByte(c.g) << 16 | (uint)ToByte(c.b) << 8 | ToByte(c.a);

    static byte ToByte(float c) => (byte)Math.Clamp((int)MathF.Round(c * 255f), 0, 255);

    public void Dispose()
    {
        glyphs.Dispose();
        shader?.Dispose();
        shader = null;
        items.Clear();
    }
}
