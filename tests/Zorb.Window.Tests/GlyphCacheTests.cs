using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;

namespace Zorb.Window.Tests;

/// <summary>Glyphs rasterised on demand into atlas pages, in a real GL context.</summary>
public sealed class GlyphCacheTests
{
    [WindowFact]
    public void Glyphs_are_rasterised_once_per_size_and_the_cache_starts_over_when_its_pages_are_full()
    {
        using var host = new HeadlessHost();
        using var window = new HiddenGlWindow();
        var font = FontLibrary.Default;
        Assert.NotNull(font);
        using var cache = new GlyphCache();

        int a = font!.GetGlyphIndex('A');
        var first = cache.Get(font, a, 32);
        Assert.Equal(first, cache.Get(font, a, 32));
        Assert.NotEqual(first, cache.Get(font, a, 33));
        Assert.InRange(first.Height, 18, 32);
        Assert.Equal(-1, cache.Get(font, font.GetGlyphIndex(' '), 32).Page); // a space has nothing to draw

        // Big glyphs of many sizes overflow every page: the cache clears and keeps going.
        int generation = cache.Generation;
        for (int size = 100; size < 400 && cache.Generation == generation; size++) cache.Get(font, font.GetGlyphIndex('W'), size);
        Assert.True(cache.Generation > generation, "the pages never filled");
        Assert.InRange(cache.PageCount, 1, GlyphCache.MaxPages);
        var again = cache.Get(font, a, 32);
        Assert.True(again.Page >= 0);
    }
}
