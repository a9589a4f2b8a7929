using Zorb.Platform.UI;
using RImage = Raylib_cs.Image;
using RRectangle = Raylib_cs.Rectangle;
using RTexture = Raylib_cs.Texture2D;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Zorb.Platform.Desktop.Rendering;

/// <summary>
/// Glyphs rasterised on demand into one one-channel (coverage) texture of four pages, packed on
/// shelves; one texture, so the UI's shader reads every glyph through a single sampler.
/// Sizes are rounded to a small set of buckets and drawn scaled to the size asked for, so a scale
/// tween does not rasterise every size it passes; anything above the largest bucket is drawn
/// scaled up from it. When every page is full the page used longest ago is emptied and refilled,
/// so the glyphs of the current screen stay.
/// </summary>
public sealed class GlyphCache : IDisposable
{
    public const int PageSize = 1024;
    public const int MaxPages = 4;
    /// <summary>The side of the texture holding the pages, two by two.</summary>
    public const int TextureSize = 2 * PageSize;
    /// <summary>The largest size rasterised; larger text is scaled up from it.</summary>
    public const int MaxBucket = 256;
    const int Padding = 1;

    /// <summary>Where a glyph sits in the texture (its page's place included) and how it is placed against the pen position (pixels at its bucket size, y down).</summary>
    public readonly record struct Slot(int Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY);

    readonly record struct Key(Font Face, int Glyph, int Bucket);

    sealed class Shelf
    {
        public int Y, Height, PenX;
    }

    sealed class Page
    {
        public int OriginX, OriginY;
        public readonly List<Shelf> Shelves = new();
        public readonly List<Key> Keys = new();
        public int NextY = Padding;
        public long LastUsed;
    }

    readonly Dictionary<Key, Slot> slots = new();
    readonly List<Page> pages = new();
    long frame;

    public int GlyphCount => slots.Count;
    public int PageCount => pages.Count;

    /// <summary>Glyphs rasterised since the cache was made: a steady screen adds none.</summary>
    public int Rasterised { get; private set; }

    /// <summary>Pages emptied to make room.</summary>
    public int Evictions { get; private set; }

    /// <summary>Bumped when a page is made, so a renderer knows to bind it.</summary>
    public int PagesVersion { get; private set; }

    /// <summary>GPU memory of the pages: one byte a texel.</summary>
    public long MemoryBytes => texture.Id != 0 ? (long)TextureSize * TextureSize : 0;

    /// <summary>The texture of all pages; made with the first page.</summary>
    public RTexture Texture => texture;

    RTexture texture;

    /// <summary>Makes page 0 when no glyph has made it yet, so every glyph unit has a page to hold.</summary>
    public void EnsurePage()
    {
        if (pages.Count == 0) AddPage();
    }

    /// <summary>Starts a frame: pages used from now on count as recently used.</summary>
    public void BeginFrame() => frame++;

    /// <summary>The bucket a size is rasterised at: every size below 8 pixels, steps of 2 up to 24, then coarser steps.</summary>
    public static int Bucket(float pixelSize)
    {
        int px = Math.Max(1, (int)MathF.Round(pixelSize));
        int step = px < 8 ? 1 : px <= 24 ? 2 : px <= 48 ? 4 : px <= 96 ? 8 : px <= 192 ? 16 : 32;
        int b = (px + step / 2) / step * step;
        return Math.Clamp(b, 1, MaxBucket);
    }

    /// <summary>
    /// The glyph's slot at the bucket nearest <paramref name="pixelSize"/>, rasterising it the first
    /// time; <paramref name="scale"/> turns the slot's pixels into the size asked for.
    /// </summary>
    public Slot Get(Font face, int glyph, float pixelSize, out float scale)
    {
        int bucket = Bucket(pixelSize);
        scale = pixelSize / bucket;
        var key = new Key(face, glyph, bucket);
        if (slots.TryGetValue(key, out var slot))
        {
            if (slot.Page >= 0) pages[slot.Page].LastUsed = frame;
            return slot;
        }
        var bitmap = face.RasterizeGlyph(glyph, bucket);
        Rasterised++;
        slot = Place(key, bitmap);
        slots[key] = slot;
        return slot;
    }

    Slot Place(Key key, GlyphBitmap bitmap)
    {
        int w = bitmap.width, h = bitmap.height;
        if (w == 0 || h == 0) return new Slot(-1, 0, 0, 0, 0, bitmap.offsetX, bitmap.offsetY);
        // A bucket's glyph always fits a page; a pathological outline is clipped rather than lost.
        w = Math.Min(w, PageSize - 2 * Padding);
        h = Math.Min(h, PageSize - 2 * Padding);
        int pageIndex = -1, x = 0, y = 0;
        for (int i = 0; i < pages.Count && pageIndex < 0; i++)
            if (TryAllocate(pages[i], w, h, out x, out y)) pageIndex = i;
        if (pageIndex < 0)
        {
            pageIndex = pages.Count < MaxPages ? AddPage() : Evict();
            TryAllocate(pages[pageIndex], w, h, out x, out y);
        }
        var page = pages[pageIndex];
        page.Keys.Add(key);
        page.LastUsed = frame;
        var slot = new Slot(pageIndex, page.OriginX + x, page.OriginY + y, w, h, bitmap.offsetX, bitmap.offsetY);
        Upload(slot, bitmap);
        return slot;
    }

    /// <summary>A shelf no more than a third taller than the glyph with room left, else a new shelf below the last.</summary>
    static bool TryAllocate(Page page, int w, int h, out int x, out int y)
    {
        x = y = 0;
        foreach (var s in page.Shelves)
        {
            if (s.Height < h || s.Height > h + h / 3 + 2 || s.PenX + w + Padding > PageSize) continue;
            x = s.PenX; y = s.Y;
            s.PenX += w + Padding;
            return true;
        }
        if (page.NextY + h + Padding > PageSize) return false;
        var shelf = new Shelf { Y = page.NextY, Height = h, PenX = Padding + w + Padding };
        page.Shelves.Add(shelf);
        page.NextY += h + Padding;
        x = Padding; y = shelf.Y;
        return true;
    }

    int AddPage()
    {
        if (texture.Id == 0)
        {
            texture = CreateTexture();
            PagesVersion++;
        }
        int i = pages.Count;
        pages.Add(new Page { OriginX = i % 2 * PageSize, OriginY = i / 2 * PageSize, LastUsed = frame });
        return pages.Count - 1;
    }

    /// <summary>Empties the page used longest ago; its glyphs are rasterised again when next asked for.</summary>
    int Evict()
    {
        int oldest = 0;
        for (int i = 1; i < pages.Count; i++)
            if (pages[i].LastUsed < pages[oldest].LastUsed) oldest = i;
        // Quads already batched may sample the page: draw them before it is overwritten.
        Rlgl.DrawRenderBatchActive();
        var page = pages[oldest];
        foreach (var k in page.Keys) slots.Remove(k);
        page.Keys.Clear();
        page.Shelves.Clear();
        page.NextY = Padding;
        Evictions++;
        return oldest;
    }

    /// <summary>
    /// The texture made on the GPU without a managed copy (a large array would cost a full
    /// collection): each glyph is uploaded with a ring of empty texels around it, so filtering
    /// never reads what the page held before.
    /// </summary>
    static unsafe RTexture CreateTexture()
    {
        uint id = Rlgl.LoadTexture(null, TextureSize, TextureSize, Raylib_cs.PixelFormat.UncompressedGrayscale, 1);
        var tex = new RTexture { Id = id, Width = TextureSize, Height = TextureSize, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedGrayscale };
        // Bilinear: a glyph drawn at its bucket's size lands on texel centres and stays crisp; scaled ones stay smooth.
        Raylib.SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, Raylib_cs.TextureWrap.Clamp);
        return tex;
    }

    byte[] scratch = new byte[64 * 64];

    /// <summary>Writes the glyph with its one-texel ring of zeros (the padding around its slot).</summary>
    unsafe void Upload(Slot slot, GlyphBitmap bitmap)
    {
        int rw = slot.Width + 2 * Padding, rh = slot.Height + 2 * Padding;
        if (scratch.Length < rw * rh) scratch = new byte[Math.Max(rw * rh, scratch.Length * 2)];
        Array.Clear(scratch, 0, rw * rh);
        for (int y = 0; y < slot.Height; y++)
            Array.Copy(bitmap.coverage, y * bitmap.width, scratch, (y + Padding) * rw + Padding, slot.Width);
        fixed (byte* p = scratch)
            Raylib.UpdateTextureRec(texture, new RRectangle(slot.X - Padding, slot.Y - Padding, rw, rh), p);
    }

    /// <summary>Forgets every glyph and frees the pages (a lost context, shutdown).</summary>
    public void Clear()
    {
        if (pages.Count > 0) Rlgl.DrawRenderBatchActive();
        if (texture.Id != 0) Raylib.UnloadTexture(texture);
        texture = default;
        pages.Clear();
        slots.Clear();
        PagesVersion++;
    }

    public void Dispose() => Clear();
}
