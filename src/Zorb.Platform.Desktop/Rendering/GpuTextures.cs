using RImage = Raylib_cs.Image;
using RRectangle = Raylib_cs.Rectangle;
using RTexture = Raylib_cs.Texture2D;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Zorb.Platform.Desktop.Rendering;

/// <summary>Where an engine texture lives on the GPU: a texture and the rectangle of it that holds the picture.</summary>
/// <param name="U0">Left edge in texture coordinates.</param>
/// <param name="V0">Top edge in texture coordinates (v grows downwards, the first row at 0).</param>
public readonly record struct GpuTexture(uint Id, int Width, int Height, float U0, float V0, float U1, float V1)
{
    /// <summary>Maps a coordinate of the picture (v up, clamped to its edges) into the GPU texture.</summary>
    public Vector2 Map(Vector2 uv) =>
        new(U0 + Math.Clamp(uv.X, 0f, 1f) * (U1 - U0), V0 + (1f - Math.Clamp(uv.Y, 0f, 1f)) * (V1 - V0));
}

/// <summary>
/// The GPU copies of engine textures: uploaded on the main thread at first use and again after a
/// texture's version changes, freed once the texture is destroyed or no longer referenced. Small
/// pictures (sprites, icons, avatars) are packed into shared atlas pages as they load, so a card of
/// several of them draws without switching textures; larger ones get a texture of their own.
/// </summary>
public sealed class GpuTextures : IDisposable
{
    public const int AtlasSize = 1024;
    /// <summary>Pictures with both sides at most this long share the atlas pages.</summary>
    public const int AtlasMaxSide = 256;
    /// <summary>Each packed picture is framed by a copy of its edge pixels, so filtering never reaches a neighbour.</summary>
    const int Frame = 1;

    /// <summary>One uploaded texture; the engine texture points at it through its GPU handle.</summary>
    sealed class Entry(Texture2D owner)
    {
        public readonly WeakReference<Texture2D> Owner = new(owner);
        public RTexture Own;
        public AtlasPage? Page;
        public RRectangle Cell;   // the framed cell in the atlas page
        public GpuTexture View;
        public int Version;
        public bool Freed;
    }

    sealed class AtlasPage
    {
        public RTexture Texture;
        public int ShelfY, ShelfHeight, PenX, Live;
        public readonly List<RRectangle> FreeCells = new();
    }

    readonly GpuEntries<Entry> entries = new(
        e => !e.Owner.TryGetTarget(out var owner) || owner.destroyed || owner.destroyPending || owner.gpuHandle != e, Free);
    readonly List<AtlasPage> pages = new();
    byte[] scratch = Array.Empty<byte>();

    /// <summary>How many textures live on the GPU now (packed ones included).</summary>
    public int Count => entries.Count;

    /// <summary>Atlas pages made so far.</summary>
    public int AtlasPages => pages.Count;

    /// <summary>GPU memory of the atlas pages and the textures of their own, in bytes.</summary>
    public long MemoryBytes
    {
        get
        {
            long n = (long)pages.Count * AtlasSize * AtlasSize * 4;
            foreach (var e in entries)
                if (!e.Freed && e.Page is null) n += (long)e.Own.Width * e.Own.Height * 4;
            return n;
        }
    }

    /// <summary>Whether drawing <paramref name="texture"/> now would upload it (its first use, or a new version with pixels to send).</summary>
    public bool NeedsUpload(Texture2D texture)
    {
        if (texture.destroyed || texture.destroyPending || texture.uploadPixels is null) return false;
        return texture.gpuHandle is not Entry { Freed: false } entry || entry.Version != texture.version;
    }

    /// <summary>The GPU place of <paramref name="texture"/>, uploading it when needed; false when it cannot be drawn.</summary>
    public bool TryGet(Texture2D texture, out GpuTexture gpu)
    {
        gpu = default;
        if (texture.destroyed || texture.destroyPending)
        {
            Debug.LogOnce("gpu-texture-released:" + texture.name, $"texture '{texture.name}' was released while still shown; it is not drawn");
            return false;
        }
        var entry = texture.gpuHandle as Entry;
        if (entry is not null && !entry.Freed && entry.Version == texture.version)
        {
            gpu = entry.View;
            return true;
        }
        var pixels = texture.uploadPixels;
        if (pixels is null)
        {
            if (entry is not null && !entry.Freed) { gpu = entry.View; return true; }
            Debug.LogOnce("gpu-texture:" + texture.name, $"texture '{texture.name}' has no pixels to upload; it is not drawn");
            return false;
        }
        int w = texture.width, h = texture.height;
        if (entry is not null && !entry.Freed && entry.View.Width == w && entry.View.Height == h)
        {
            if (entry.Page is { } page) UploadFramed(page.Texture, entry.Cell, pixels, w, h);
            else Raylib.UpdateTexture(entry.Own, pixels);
            entry.Version = texture.version;
        }
        else
        {
            if (entry is not null) Free(entry);
            entry = new Entry(texture) { Version = texture.version };
            if (!(w <= AtlasMaxSide && h <= AtlasMaxSide && Pack(entry, pixels, w, h)))
            {
                var own = Upload(pixels, w, h);
                if (own.Id == 0)
                {
                    Debug.LogOnce("gpu-texture-fail:" + texture.name, $"texture '{texture.name}' ({w}x{h}) could not be uploaded");
                    return false;
                }
                entry.Own = own;
                entry.View = new GpuTexture(own.Id, w, h, 0, 0, 1, 1);
            }
            entries.Add(entry);
            texture.gpuHandle = entry;
        }
        texture.DropPixelsAfterUpload();
        gpu = entry.View;
        return true;
    }

    /// <summary>
    /// Reads the GPU copy of <paramref name="texture"/> back, top row first (uploads keep the first row
    /// first); false when it has none of its present size.
    /// </summary>
    public unsafe bool TryRead(Texture2D texture, Span<byte> rgba)
    {
        if (texture.gpuHandle is not Entry { Freed: false } entry) return false;
        int w = entry.View.Width, h = entry.View.Height;
        if (w != texture.width || h != texture.height || rgba.Length < w * h * 4) return false;
        var source = entry.Page is { } page ? page.Texture : entry.Own;
        int x0 = entry.Page is null ? 0 : (int)entry.Cell.X + Frame, y0 = entry.Page is null ? 0 : (int)entry.Cell.Y + Frame;
        var px = (byte*)Rlgl.ReadTexturePixels(source.Id, source.Width, source.Height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        if (px is null) return false;
        try
        {
            for (int row = 0; row < h; row++)
                new ReadOnlySpan<byte>(px + ((long)(y0 + row) * source.Width + x0) * 4, w * 4).CopyTo(rgba.Slice(row * w * 4, w * 4));
        }
        finally { Raylib.MemFree(px); }
        return true;
    }

    bool Pack(Entry entry, byte[] rgba, int w, int h)
    {
        int cw = w + 2 * Frame, ch = h + 2 * Frame;
        foreach (var page in pages)
            if (Allocate(page, cw, ch, out var cell)) { Place(entry, page, cell, rgba, w, h); return true; }
        var fresh = NewPage();
        if (fresh is null || !Allocate(fresh, cw, ch, out var c)) return false;
        Place(entry, fresh, c, rgba, w, h);
        return true;
    }

    void Place(Entry entry, AtlasPage page, RRectangle cell, byte[] rgba, int w, int h)
    {
        page.Live++;
        entry.Page = page;
        entry.Cell = cell;
        const float inv = 1f / AtlasSize;
        float x0 = cell.X + Frame, y0 = cell.Y + Frame;
        entry.View = new GpuTexture(page.Texture.Id, w, h, x0 * inv, y0 * inv, (x0 + w) * inv, (y0 + h) * inv);
        UploadFramed(page.Texture, cell, rgba, w, h);
    }

    /// <summary>A freed cell that fits without wasting more than half of it, else the shelves.</summary>
    static bool Allocate(AtlasPage page, int w, int h, out RRectangle cell)
    {
        for (int i = 0; i < page.FreeCells.Count; i++)
        {
            var f = page.FreeCells[i];
            if (f.Width < w || f.Height < h || f.Width * f.Height > 2 * w * h) continue;
            page.FreeCells.RemoveAt(i);
            cell = f;
            return true;
        }
        cell = default;
        if (page.PenX + w > AtlasSize)
        {
            page.ShelfY += page.ShelfHeight;
            page.ShelfHeight = 0;
            page.PenX = 0;
        }
        if (page.ShelfY + h > AtlasSize || w > AtlasSize) return false;
        cell = new RRectangle(page.PenX, page.ShelfY, w, h);
        page.PenX += w;
        page.ShelfHeight = Math.Max(page.ShelfHeight, h);
        return true;
    }

    /// <summary>A page made on the GPU without a managed copy (four megabytes would cost a full collection); each cell is written whole, frame included.</summary>
    unsafe AtlasPage? NewPage()
    {
        uint id = Rlgl.LoadTexture(null, AtlasSize, AtlasSize, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) return null;
        var tex = new RTexture { Id = id, Width = AtlasSize, Height = AtlasSize, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, Raylib_cs.TextureWrap.Clamp);
        var page = new AtlasPage { Texture = tex };
        pages.Add(page);
        return page;
    }

    /// <summary>Writes the picture into its cell with its edge rows and columns repeated once around it.</summary>
    unsafe void UploadFramed(RTexture page, RRectangle cell, byte[] rgba, int w, int h)
    {
        int cw = w + 2 * Frame, ch = h + 2 * Frame;
        int need = cw * ch * 4;
        if (scratch.Length < need) scratch = new byte[Math.Max(need, scratch.Length * 2)];
        for (int y = 0; y < ch; y++)
        {
            int sy = Math.Clamp(y - Frame, 0, h - 1);
            var src = rgba.AsSpan(sy * w * 4, w * 4);
            var dst = scratch.AsSpan(y * cw * 4, cw * 4);
            src.CopyTo(dst.Slice(Frame * 4));
            for (int f = 0; f < Frame; f++)
            {
                src.Slice(0, 4).CopyTo(dst.Slice(f * 4));
                src.Slice((w - 1) * 4, 4).CopyTo(dst.Slice((Frame + w + f) * 4));
            }
        }
        // Quads batched this frame may sample a reused cell: draw them before it changes.
        Rlgl.DrawRenderBatchActive();
        fixed (byte* p = scratch)
            Raylib.UpdateTextureRec(page, new RRectangle(cell.X, cell.Y, cw, ch), p);
    }

    static unsafe RTexture Upload(byte[] rgba, int width, int height)
    {
        fixed (byte* p = rgba)
        {
            var image = new RImage
            {
                Data = p,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, Raylib_cs.TextureWrap.Clamp);
            return tex;
        }
    }

    /// <summary>Frees the GPU copies of destroyed or forgotten textures; cheap enough to call every frame.</summary>
    public void Sweep(bool now = false) => entries.Sweep(now);

    static void Free(Entry e)
    {
        if (e.Freed) return;
        e.Freed = true;
        if (e.Page is not { } page)
        {
            Raylib.UnloadTexture(e.Own);
            return;
        }
        // The cell is reused by a picture that fits it; an empty page starts its shelves over.
        if (--page.Live == 0)
        {
            page.FreeCells.Clear();
            page.ShelfY = page.ShelfHeight = page.PenX = 0;
        }
        else page.FreeCells.Add(e.Cell);
    }

    public void Dispose()
    {
        entries.Clear();
        foreach (var p in pages) Raylib.UnloadTexture(p.Texture);
        pages.Clear();
    }
}
