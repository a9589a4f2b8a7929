using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;
using StbTrueTypeSharp;

namespace Zorb.Platform.UI;

/// <summary>
/// A TrueType face read with stb_truetype: metrics for layout and glyph rasterisation for the
/// desktop renderer, so both hosts measure text the same way. Characters the face lacks come
/// from the fallback chain (<see cref="fallbacks"/>, then the system's fallback faces). A face
/// read from a file is memory-mapped, so only the tables and outlines it uses are read in (a CJK
/// collection is about 20 MB); a fallback face is opened only when a character first needs it.
/// Main thread only.
/// </summary>
public sealed unsafe class Font
{
    readonly string? path;
    readonly int faceIndex;
    byte[]? bytes;                 // pinned: stb keeps a raw pointer into it
    MemoryMappedFile? map;
    MemoryMappedViewAccessor? view;
    byte* data;
    long length;
    bool opened, unusable;
    readonly StbTrueType.stbtt_fontinfo info = new();
    float unitScale;               // pixels per font unit at a size of one pixel per em
    int ascent, descent, lineGap;
    readonly Dictionary<int, int> glyphs = new();
    readonly Dictionary<int, int> advances = new();

    public string name { get; }
    public int ascentUnits { get { Ready(); return ascent; } }
    public int descentUnits { get { Ready(); return descent; } }
    public int lineGapUnits { get { Ready(); return lineGap; } }

    /// <summary>The bold face of this family, when one was found; otherwise bold text uses this face.</summary>
    public Font? bold { get; set; }

    /// <summary>Faces tried in order for characters this one lacks, before the system's fallbacks.</summary>
    public readonly List<Font> fallbacks = new();

    /// <summary>Whether the file has been opened (a lazy face stays closed until a character needs it).</summary>
    internal bool isOpen => opened;

    Font(string name, byte[] fileBytes, int index)
    {
        this.name = name;
        faceIndex = index;
        bytes = GC.AllocateArray<byte>(fileBytes.Length, pinned: true);
        fileBytes.CopyTo(bytes, 0);
        data = (byte*)Marshal.UnsafeAddrOfPinnedArrayElement(bytes, 0);
        length = bytes.Length;
        Open();
    }

    Font(string path, int index, bool lazy)
    {
        name = System.IO.Path.GetFileNameWithoutExtension(path);
        this.path = path;
        faceIndex = index;
        if (!lazy) Open();
    }

    ~Font()
    {
        if (view is null) return;
        view.SafeMemoryMappedViewHandle.ReleasePointer();
        view.Dispose();
        map?.Dispose();
    }

    /// <summary>Reads a font file (TTF, OTF, or one face of a TTC collection).</summary>
    public static Font FromBytes(string name, byte[] bytes, int faceIndex = 0) => new(name, bytes, faceIndex);

    /// <summary>Maps a font file and reads its header now: an unusable file throws here.</summary>
    public static Font FromFile(string path, int faceIndex = 0) => new(path, faceIndex, lazy: false);

    /// <summary>A face whose file is mapped when a character is first looked up in it; an unusable file then counts as a face with no characters (logged once).</summary>
    public static Font Lazy(string path, int faceIndex = 0) => new(path, faceIndex, lazy: true);

    void Open()
    {
        if (opened) return;
        opened = true;
        try
        {
            if (data == null) MapFile();
            int offset = StbTrueType.stbtt_GetFontOffsetForIndex(data, faceIndex);
            if (offset < 0 || offset >= length || StbTrueType.stbtt_InitFont(info, data, offset) == 0)
                throw new InvalidDataException($"not a usable font: {name}");
            int a, d, g;
            StbTrueType.stbtt_GetFontVMetrics(info, &a, &d, &g);
            ascent = a; descent = d; lineGap = g;
            unitScale = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f);
        }
        catch (Exception e) when (path != null && e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException)
        {
            unusable = true;
            var error = e as InvalidDataException ?? new InvalidDataException($"font '{path}' could not be read: {e.Message}", e);
            Debug.LogOnce("font-unusable:" + path, error.Message);
            throw error;
        }
    }

    void MapFile()
    {
        var info = new FileInfo(path!);
        if (info.Length < 12) throw new InvalidDataException($"not a usable font: {name}");
        map = MemoryMappedFile.CreateFromFile(path!, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        view = map.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
        byte* p = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
        data = p + view.PointerOffset;
        length = info.Length;
    }

    /// <summary>Opens the face if needed; false when its file turned out unusable.</summary>
    bool Ready()
    {
        if (opened) return !unusable;
        try { Open(); }
        catch (InvalidDataException) { }
        return !unusable;
    }

    /// <summary>The raw font file, for a renderer that rasterises on its own.</summary>
    public ReadOnlySpan<byte> fileData => Ready() ? new ReadOnlySpan<byte>(data, (int)Math.Min(length, int.MaxValue)) : default;

    /// <summary>The glyph index of a code point in this face; 0 when it lacks it.</summary>
    public int GetGlyphIndex(int codepoint)
    {
        if (!glyphs.TryGetValue(codepoint, out var g))
            glyphs[codepoint] = g = Ready() ? StbTrueType.stbtt_FindGlyphIndex(info, codepoint) : 0;
        return g;
    }

    public bool HasCharacter(int codepoint) => GetGlyphIndex(codepoint) != 0;

    /// <summary>The face of the chain that draws a code point, and its glyph; this face's missing glyph when none has it.</summary>
    public (Font face, int glyph) Resolve(int codepoint)
    {
        int g = GetGlyphIndex(codepoint);
        if (g != 0) return (this, g);
        foreach (var f in fallbacks)
        {
            int fg = f.GetGlyphIndex(codepoint);
            if (fg != 0) return (f, fg);
        }
        foreach (var f in FontLibrary.Fallbacks())
        {
            if (f == this || fallbacks.Contains(f)) continue;
            int fg = f.GetGlyphIndex(codepoint);
            if (fg != 0) return (f, fg);
        }
        return (this, 0);
    }

    public float Scale(float pixelSize) => UnitScale * pixelSize;

    public float GetAdvance(int glyph, float pixelSize)
    {
        if (!Ready()) return 0;
        if (!advances.TryGetValue(glyph, out var adv))
        {
            int a, lsb;
            StbTrueType.stbtt_GetGlyphHMetrics(info, glyph, &a, &lsb);
            advances[glyph] = adv = a;
        }
        return adv * unitScale * pixelSize;
    }

    /// <summary>The advance of a character at a size and style, through the fallback chain (bold uses the bold face).</summary>
    public bool GetCharacterInfo(char ch, out CharacterInfo info, int size, FontStyle style = FontStyle.Normal)
    {
        var baseFace = style is FontStyle.Bold or FontStyle.BoldAndItalic && bold != null ? bold : this;
        var (face, glyph) = baseFace.Resolve(ch);
        info = new CharacterInfo { index = ch, size = size, style = style, face = face, glyph = glyph, advance = face.GetAdvance(glyph, size) };
        return glyph != 0;
    }

    /// <summary>Height above the baseline at a size, in pixels.</summary>
    public float Ascent(float pixelSize) => ascentUnits * unitScale * pixelSize;

    /// <summary>Pixels per font unit at one pixel per em (0 for an unusable face).</summary>
    float UnitScale => Ready() ? unitScale : 0;

    /// <summary>Depth below the baseline at a size, in pixels (positive).</summary>
    public float Descent(float pixelSize) => -descentUnits * unitScale * pixelSize;

    /// <summary>The distance between baselines at a size before line spacing.</summary>
    public float LineHeight(float pixelSize) => (ascentUnits - descentUnits + lineGapUnits) * unitScale * pixelSize;

    /// <summary>Rasterises one glyph at a pixel size; an empty glyph (a space) gives a zero-size bitmap.</summary>
    public GlyphBitmap RasterizeGlyph(int glyph, float pixelSize)
    {
        if (!Ready()) return new GlyphBitmap(0, 0, 0, 0, Array.Empty<byte>());
        float s = unitScale * pixelSize;
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(info, glyph, s, s, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return new GlyphBitmap(0, 0, x0, y0, Array.Empty<byte>());
        var pixels = new byte[w * h];
        fixed (byte* p = pixels) StbTrueType.stbtt_MakeGlyphBitmap(info, p, w, h, w, s, s, glyph);
        return new GlyphBitmap(w, h, x0, y0, pixels);
    }

    public override string ToString() => name;
}
