using Zorb.Platform.UI;
using RImage = Raylib_cs.Image;
using RRectangle = Raylib_cs.Rectangle;
using RTexture = Raylib_cs.Texture2D;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Zorb.Platform.Desktop.Rendering;

/// <summary>
/// Glyphs rasterised on demand at the pixel size they are shown at, packed in rows into a few
/// atlas pages. Nothing is rasterised ahead, so a script of thousands of characters costs only
/// the characters on screen; when the pages are full the cache starts over.
/// </summary>
public sealed class GlyphCache : IDisposable
{
    public const int PageSize = 1024;
    public const int MaxPages = 4;
    const int Padding = 1;

    /// <summary>Where a glyph sits in the atlas and how it is placed against the pen position (pixels, y down).</summary>
    public readonly record struct Slot(int Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY);

    readonly record struct Key(Font Face, int Glyph, int PixelSize);

    readonly Dictionary<Key, Slot> slots = new();
    readonly List<RTexture> pages = new();
    byte[] scratch = new byte[64 * 64 * 4];
    int penX, penY, rowHeight;

    public int GlyphCount => slots.Count;
    public int PageCount => pages.Count;

    public uint PageTextureId(int page) => pages[page].Id;

    /// <summary>The glyph's slot, rasterising it the first time it is asked for at this size.</summary>
    public Slot Get(Font face, int glyph, int pixelSize)
    {
        var key = new Key(face, glyph, pixelSize);
        if (slots.TryGetValue(key, out var slot)) return slot;
        var bitmap = face.RasterizeGlyph(glyph, pixelSize);
        slot = Place(bitmap);
        slots[key] = slot;
        return slot;
    }

    Slot Place(GlyphBitmap bitmap)
    {
        int w = bitmap.width, h = bitmap.height;
        if (w == 0 || h == 0) return new Slot(-1, 0, 0, 0, 0, bitmap.offsetX, bitmap.offsetY);
        if (w + Padding > PageSize || h + Padding > PageSize) return new Slot(-1, 0, 0, 0, 0, 0, 0);
        if (pages.Count == 0 || penX + w + Padding > PageSize && penY + rowHeight + h + Padding > PageSize) NextPage();
        else if (penX + w + Padding > PageSize)
        {
            penX = Padding;
            penY += rowHeight;
            rowHeight = 0;
        }
        if (penY + h + Padding > PageSize) NextPage();

        int page = pages.Count - 1;
        var slot = new Slot(page, penX, penY, w, h, bitmap.offsetX, bitmap.offsetY);
        Upload(pages[page], slot, bitmap.coverage);
        penX += w + Padding;
        rowHeight = Math.Max(rowHeight, h + Padding);
        return slot;
    }

    void NextPage()
    {
        if (pages.Count >= MaxPages) Clear();
        pages.Add(CreatePage());
        penX = penY = Padding;
        rowHeight = 0;
    }

    static unsafe RTexture CreatePage()
    {
        var blank = new byte[PageSize * PageSize * 4];
        for (int i = 0; i < blank.Length; i += 4) blank[i] = blank[i + 1] = blank[i + 2] = 255;
        fixed (byte* p = blank)
        {
            var image = new RImage { Data = p, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            // Glyphs are drawn at the size they were rasterised at: point sampling keeps them crisp.
            Raylib.SetTextureFilter(tex, Raylib_cs.TextureFilter.Point);
            return tex;
        }
    }

    unsafe void Upload(RTexture page, Slot slot, byte[] coverage)
    {
        int n = slot.Width * slot.Height;
        if (scratch.Length < n * 4) scratch = new byte[Math.Max(n * 4, scratch.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            int o = i * 4;
            scratch[o] = scratch[o + 1] = scratch[o + 2] = 255;
            scratch[o + 3] = coverage[i];
        }
        fixed (byte* p = scratch)
            Raylib.UpdateTextureRec(page, new RRectangle(slot.X, slot.Y, slot.Width, slot.Height), p);
    }

    /// <summary>Forgets every glyph and frees the pages; callers must ask again for slots they held.</summary>
    public void Clear()
    {
        // Quads already batched may still sample the pages: draw them before the pages go.
        if (pages.Count > 0) Rlgl.DrawRenderBatchActive();
        foreach (var p in pages) Raylib.UnloadTexture(p);
        pages.Clear();
        slots.Clear();
        Generation++;
    }

    /// <summary>Bumped on every <see cref="Clear"/>, so a renderer can tell its slots are stale.</summary>
    public int Generation { get; private set; }

    public void Dispose() => Clear();
}
