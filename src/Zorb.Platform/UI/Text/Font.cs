using System.Runtime.InteropServices;
using StbTrueTypeSharp;

namespace Zorb.Platform.UI;

/// <summary>
/// A TrueType face read with stb_truetype: metrics for layout and glyph rasterisation for the
/// desktop renderer, so both hosts measure text the same way. Characters the face lacks come
/// from the fallback chain (<see cref="fallbacks"/>). Main thread only.
/// </summary>
public sealed unsafe class Font
{
    readonly byte[] data;          // pinned: stb keeps a raw pointer into it
    readonly StbTrueType.stbtt_fontinfo info = new();
    readonly float unitScale;      // pixels per font unit at a size of one pixel per em
    readonly Dictionary<int, int> glyphs = new();
    readonly Dictionary<int, int> advances = new();

    public string name { get; }
    public int ascentUnits { get; }
    public int descentUnits { get; }
    public int lineGapUnits { get; }

    /// <summary>The bold face of this family, when one was found; otherwise bold text uses this face.</summary>
    public Font? bold { get; set; }

    /// <summary>Faces tried in order for characters this one lacks.</summary>
    public readonly List<Font> fallbacks = new();

    Font(string name, byte[] fileBytes, int index)
    {
        this.name = name;
        data = GC.AllocateArray<byte>(fileBytes.Length, pinned: true);
        fileBytes.CopyTo(data, 0);
        var ptr = (byte*)Marshal.UnsafeAddrOfPinnedArrayElement(data, 0);
        int offset = StbTrueType.stbtt_GetFontOffsetForIndex(ptr, index);
        if (offset < 0 || StbTrueType.stbtt_InitFont(info, ptr, offset) == 0)
            throw new InvalidDataException($"not a usable font: {name}");
        int a, d, g;
        StbTrueType.stbtt_GetFontVMetrics(info, &a, &d, &g);
        ascentUnits = a; descentUnits = d; lineGapUnits = g;
        unitScale = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f);
    }

    /// <summary>Reads a font file (TTF, OTF, or one face of a TTC collection).</summary>
    public static Font FromBytes(string name, byte[] bytes, int faceIndex = 0) => new(name, bytes, faceIndex);

    public static Font FromFile(string path, int faceIndex = 0) =>
        new(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), faceIndex);

    /// <summary>The raw font file, for a renderer that rasterises on its own.</summary>
    public ReadOnlySpan<byte> fileData => data;

    /// <summary>The glyph index of a code point in this face; 0 when it lacks it.</summary>
    public int GetGlyphIndex(int codepoint)
    {
        if (!glyphs.TryGetValue(codepoint, out var g))
            glyphs[codepoint] = g = StbTrueType.stbtt_FindGlyphIndex(info, codepoint);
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
        return (this, 0);
    }

    public float Scale(float pixelSize) => unitScale * pixelSize;

    public float GetAdvance(int glyph, float pixelSize)
    {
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

    /// <summary>Depth below the baseline at a size, in pixels (positive).</summary>
    public float Descent(float pixelSize) => -descentUnits * unitScale * pixelSize;

    /// <summary>The distance between baselines at a size before line spacing.</summary>
    public float LineHeight(float pixelSize) => (ascentUnits - descentUnits + lineGapUnits) * unitScale * pixelSize;

    /// <summary>Rasterises one glyph at a pixel size; an empty glyph (a space) gives a zero-size bitmap.</summary>
    public GlyphBitmap RasterizeGlyph(int glyph, float pixelSize)
    {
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
