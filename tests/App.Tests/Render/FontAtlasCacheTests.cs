using Engine.RaylibBackend;

namespace App.Tests.Render;

/// <summary>The one glyph-atlas cache every text path draws from (no GL is touched until an atlas is used).</summary>
public sealed class FontAtlasCacheTests
{
    [Fact]
    public void One_atlas_per_font_and_size_shared_by_every_asker()
    {
        using var cache = new FontAtlasCache();
        var a = cache.Get("", 24);
        Assert.Same(a, cache.Get("", 24));
        Assert.NotSame(a, cache.Get("", 25));
        Assert.NotSame(a, cache.Get("Some Other Font", 24));
        Assert.Equal(24f, a.BaseSize);
    }

    [Fact]
    public void Past_the_sizes_a_font_holds_a_new_size_shares_the_nearest()
    {
        using var cache = new FontAtlasCache();
        var made = new Dictionary<int, FontAtlas>();
        for (int i = 0; i < FontAtlasCache.MaxSizesPerFont; i++) made[10 + 10 * i] = cache.Get("", 10 + 10 * i);
        Assert.Equal(FontAtlasCache.MaxSizesPerFont, made.Values.Distinct().Count());
        Assert.Same(made[30], cache.Get("", 33));
        Assert.Same(made[10], cache.Get("", 1));
        Assert.Same(made[10 + 10 * (FontAtlasCache.MaxSizesPerFont - 1)], cache.Get("", 500));
        // another font has sizes of its own
        Assert.Equal(33f, cache.Get("Some Other Font", 33).BaseSize);
    }
}
