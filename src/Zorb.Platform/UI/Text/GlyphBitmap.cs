namespace Zorb.Platform.UI;

/// <summary>One rasterised glyph: 8-bit coverage rows top first, and its offset from the pen position on the baseline (y down).</summary>
public readonly record struct GlyphBitmap(int width, int height, int offsetX, int offsetY, byte[] coverage);
