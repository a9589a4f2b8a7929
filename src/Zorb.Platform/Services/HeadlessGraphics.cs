using Zorb.Platform.UI;

namespace Zorb.Platform.Services;

/// <summary>
/// Graphics without a GPU: a render fills the target with the camera's clear colour, then draws the
/// canvases pointed at the camera as rectangles of their images and raw images (colour times picture,
/// nearest sample, blended, clipped by rectangle masks; no glyphs), and is counted per camera, so
/// tests see what was rendered, when and how often. Unreadable pictures are read from the copy the
/// host keeps for them, as a GPU would.
/// </summary>
public sealed class HeadlessGraphics : IGraphics
{
    readonly Dictionary<Camera, int> counts = new(ReferenceEqualityComparer.Instance);
    readonly List<UIDrawItem> items = new();

    public int TotalRenders { get; private set; }
    public int Releases { get; private set; }

    /// <summary>Canvas layers the last render drew into its target.</summary>
    public int LastCanvases { get; private set; }

    /// <summary>
    /// Makes multisampled targets come out as the clear colour alone, as some GPUs' multisampled
    /// renders do, so the capture's retry without samples can be tested.
    /// </summary>
    public bool MultisampledRendersBlank { get; set; }

    public int RendersOf(Camera camera) => counts.TryGetValue(camera, out var n) ? n : 0;

    public void Render(Camera camera)
    {
        counts[camera] = RendersOf(camera) + 1;
        TotalRenders++;
        LastCanvases = 0;
        if (camera.targetTexture is not { } rt || !rt) return;
        var px = rt.cpuPixels ??= new byte[rt.width * rt.height * 4];
        var c = camera.backgroundColor;
        byte r = ToByte(c.r), g = ToByte(c.g), b = ToByte(c.b), a = ToByte(c.a);
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        rt.version++;
        if (MultisampledRendersBlank && rt.antiAliasing > 1) return;
        UIDrawList.Collect(items, camera);
        if (items.Count == 0) return;
        foreach (var layer in Canvas.SortedLayers(camera)) if (layer.gameObject.activeInHierarchy) LastCanvases++;
        foreach (var item in items)
        {
            if (!item.visible || item.graphic is not { } graphic) continue;
            if (graphic is RawImage { texture: var shown } && ReferenceEquals(shown, rt))
            {
                Debug.LogOnce("render-into-self:" + graphic.name, $"'{graphic.name}' shows the target its camera is rendering; it is left out of that render");
                continue;
            }
            DrawRect(rt, item, graphic);
        }
        items.Clear();
    }

    /// <summary>The graphic's rectangle, each target pixel whose centre it covers sampled from its picture and blended over.</summary>
    static void DrawRect(RenderTexture rt, in UIDrawItem item, Graphic graphic)
    {
        if (graphic is Text) return;
        var color = item.color;
        color.a *= item.groupAlpha;
        if (color.a <= 0.001f) return;
        byte[]? src = null;
        int sw = 0, sh = 0;
        Rect uv = new(0, 0, 1, 1);
        switch (graphic)
        {
            case Image { sprite: { texture: var st } sprite } when st:
                src = Pixels(st);
                sw = st.width; sh = st.height;
                uv = new Rect(sprite.rect.x / sw, sprite.rect.y / sh, sprite.rect.width / sw, sprite.rect.height / sh);
                break;
            case RawImage { texture: { } t } raw when t:
                (src, sw, sh) = t switch
                {
                    Texture2D t2 => (Pixels(t2), t2.width, t2.height),
                    RenderTexture r => (r.cpuPixels, r.width, r.height),
                    _ => (null, 0, 0),
                };
                if (src is null) return;  // a target never rendered holds nothing yet
                uv = raw.uvRect;
                break;
        }
        var rect = graphic.rectTransform.rect;
        var m = item.localToWorld;
        if (!Matrix4x4.Invert(m, out var inv)) return;
        // The box of the rectangle's corners on the target, cut by the masks and the target's edges.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        Span<Vector2> corners = [new(rect.xMin, rect.yMin), new(rect.xMax, rect.yMin), new(rect.xMin, rect.yMax), new(rect.xMax, rect.yMax)];
        foreach (var corner in corners)
        {
            var p = Vector2.Transform(corner, m);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        if (item.hasClip)
        {
            x0 = MathF.Max(x0, item.clipRect.xMin); y0 = MathF.Max(y0, item.clipRect.yMin);
            x1 = MathF.Min(x1, item.clipRect.xMax); y1 = MathF.Min(y1, item.clipRect.yMax);
        }
        int W = rt.width, H = rt.height;
        int px0 = Math.Max(0, (int)MathF.Floor(x0)), py0 = Math.Max(0, (int)MathF.Floor(y0));
        int px1 = Math.Min(W, (int)MathF.Ceiling(x1)), py1 = Math.Min(H, (int)MathF.Ceiling(y1));
        var dst = rt.cpuPixels!;
        for (int y = py0; y < py1; y++)
        {
            float cy = y + 0.5f;
            if (cy < y0 || cy >= y1) continue;
            int row = (H - 1 - y) * W;
            for (int x = px0; x < px1; x++)
            {
                float cx = x + 0.5f;
                if (cx < x0 || cx >= x1) continue;
                var local = Vector2.Transform(new Vector2(cx, cy), inv);
                float u = (local.X - rect.xMin) / rect.width, v = (local.Y - rect.yMin) / rect.height;
                if (u < 0 || u >= 1 || v < 0 || v >= 1) continue;
                float sr = color.r, sg = color.g, sb = color.b, sa = color.a;
                if (src != null)
                {
                    // Nearest texel; v runs up the picture, its rows are stored top first.
                    int tx = Math.Clamp((int)((uv.x + u * uv.width) * sw), 0, sw - 1);
                    int ty = Math.Clamp((int)((uv.y + v * uv.height) * sh), 0, sh - 1);
                    int si = ((sh - 1 - ty) * sw + tx) * 4;
                    sr *= src[si] / 255f; sg *= src[si + 1] / 255f; sb *= src[si + 2] / 255f; sa *= src[si + 3] / 255f;
                }
                Blend(dst, (row + x) * 4, sr, sg, sb, sa);
            }
        }
    }

    /// <summary>Source over destination, straight alpha.</summary>
    static void Blend(byte[] dst, int i, float r, float g, float b, float a)
    {
        if (a <= 0) return;
        float k = 1 - a;
        dst[i] = ToByte(r * a + dst[i] / 255f * k);
        dst[i + 1] = ToByte(g * a + dst[i + 1] / 255f * k);
        dst[i + 2] = ToByte(b * a + dst[i + 2] / 255f * k);
        dst[i + 3] = ToByte(a + dst[i + 3] / 255f * k);
    }

    /// <summary>A picture's pixels as its GPU copy would hold them: its own, else the copy kept for the upload.</summary>
    static byte[]? Pixels(Texture2D t) => t.uploadPixels;

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void ReadPixels(RenderTexture? target, int x, int y, int w, int h, Span<byte> rgba)
    {
        if (target is null || target.cpuPixels is null) { rgba[..(w * h * 4)].Clear(); return; }
        for (int row = 0; row < h; row++)
            target.cpuPixels.AsSpan(((y + row) * target.width + x) * 4, w * 4).CopyTo(rgba.Slice(row * w * 4, w * 4));
    }

    public bool ReadTexture(Texture2D texture, Span<byte> rgba)
    {
        if (texture.uploadPixels is not { } px || rgba.Length < px.Length) return false;
        px.CopyTo(rgba);
        return true;
    }

    /// <summary>The whole source stretched over the target, nearest sample, replacing what it held.</summary>
    public void Blit(Texture source, RenderTexture dest)
    {
        var dst = dest.cpuPixels ??= new byte[dest.width * dest.height * 4];
        var (src, sw, sh) = source switch
        {
            Texture2D t => (t.uploadPixels, t.width, t.height),
            RenderTexture r => (r.cpuPixels, r.width, r.height),
            _ => (null, 0, 0),
        };
        if (src is null) { Array.Clear(dst); return; }
        int dw = dest.width, dh = dest.height;
        for (int y = 0; y < dh; y++)
        {
            int sy = Math.Min(sh - 1, (int)((y + 0.5f) * sh / dh));
            for (int x = 0; x < dw; x++)
            {
                int sx = Math.Min(sw - 1, (int)((x + 0.5f) * sw / dw));
                src.AsSpan((sy * sw + sx) * 4, 4).CopyTo(dst.AsSpan((y * dw + x) * 4, 4));
            }
        }
    }

    public void Release(EngineObject asset) => Releases++;
}
