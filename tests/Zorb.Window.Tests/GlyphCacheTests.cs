using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;

namespace Zorb.Window.Tests;

/// <summary>Glyphs rasterised on demand into atlas pages, in a real GL context.</summary>
[Collection(InProcessWindow.Name)]
public sealed class GlyphCacheTests
{
    [WindowFact]
    public void Sizes_share_a_bucket_and_a_glyph_above_the_largest_is_scaled_from_it_not_dropped()
    {
        using var host = new HeadlessHost();
        using var window = new HiddenGlWindow();
        var font = FontLibrary.Default;
        Assert.NotNull(font);
        using var cache = new GlyphCache();
        int a = font!.GetGlyphIndex('A');

        var first = cache.Get(font, a, 32, out float s32);
        int rasterised = cache.Rasterised;
        // A tween through 30..33 pixels reuses the 32-pixel glyph, drawn scaled.
        foreach (float px in new[] { 30f, 31f, 32.5f, 33f })
        {
            Assert.Equal(first, cache.Get(font, a, px, out float s));
            Assert.Equal(px / 32f, s, 3);
        }
        Assert.Equal(1f, s32);
        Assert.Equal(rasterised, cache.Rasterised);
        Assert.InRange(first.Height, 18, 32);
        Assert.Equal(-1, cache.Get(font, font.GetGlyphIndex(' '), 32, out _).Page); // a space has nothing to draw

        var huge = cache.Get(font, font.GetGlyphIndex('W'), 900, out float hugeScale);
        Assert.True(huge.Page >= 0, "a glyph above the largest bucket was dropped");
        Assert.Equal(900f / GlyphCache.MaxBucket, hugeScale, 3);
        Assert.Equal(GlyphCache.TextureSize * (long)GlyphCache.TextureSize, cache.MemoryBytes); // one byte a texel
    }

    [WindowFact]
    public void Under_pressure_the_page_used_longest_ago_is_emptied_and_the_glyphs_in_use_stay()
    {
        using var host = new HeadlessHost();
        using var window = new HiddenGlWindow();
        var font = FontLibrary.Default!;
        using var cache = new GlyphCache();
        int a = font.GetGlyphIndex('A');
        cache.BeginFrame();
        var kept = cache.Get(font, a, 32, out _);

        // Each frame shows 'A' and a few new large glyphs: far more than four pages hold.
        int made = 0;
        for (int frame = 0; cache.Evictions < 4 && frame < 5000; frame++)
        {
            cache.BeginFrame();
            int before = cache.Rasterised;
            Assert.Equal(kept, cache.Get(font, a, 32, out _));
            Assert.Equal(before, cache.Rasterised);
            for (int k = 0; k < 4; k++, made++)
                cache.Get(font, font.GetGlyphIndex((char)('A' + made % 58)), 96 + made / 58 * 16 % 160, out _);
        }

        Assert.True(cache.Evictions >= 4, "the pages never filled");
        Assert.Equal(GlyphCache.MaxPages, cache.PageCount);
        // Only a page's worth went at a time: most glyphs made are still cached.
        Assert.True(cache.GlyphCount > made / 3, $"{cache.GlyphCount} glyphs left of {made}");
    }
}
