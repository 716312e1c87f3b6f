/*
 * Exercises the picture cache on disk. A key comes from the content of an SVG file, and under it
 * the cache keeps one size file and a pixel file for each width and height. After a good round
 * trip the tests overwrite those files with damaged ones, or give the cache a folder it cannot
 * have, and expect a miss instead of an exception.
 */
using Pomvale.Engine.MonoGame;

namespace Pomvale.Window.Tests;

public sealed class RasterCacheTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pomvale-rasters").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Pictures_come_back_by_content_and_size_and_a_wrong_size_is_no_picture()
    {
        var svg = Path.Combine(dir, "a.svg");
        File.WriteAllText(svg, "<svg/>");
        var key = RasterCache.KeyOf(svg)!;
        var cache = new RasterCache(Path.Combine(dir, "cache"));
        // Four bytes a pixel, so 2 x 1 needs exactly 8. The three bytes written over the file
        // further down are therefore refused by length.
        byte[] pixels = [1, 2, 3, 4, 5, 6, 7, 8];

        cache.WriteSize(key, 256f, 128.5f, 2.56f, 1.285f);
        cache.WritePixels(key, 2, 1, pixels);

        Assert.True(cache.TryReadSize(key, out var w, out var h, out var uw, out var uh));
        Assert.Equal((256f, 128.5f, 2.56f, 1.285f), (w, h, uw, uh));
        Assert.Equal(pixels, cache.TryReadPixels(key, 2, 1));
        Assert.Null(cache.TryReadPixels(key, 1, 2));   // another size was never drawn
        File.WriteAllBytes(Path.Combine(dir, "cache", $"{key}-2x1.rgba"), [1, 2, 3]);
        Assert.Null(cache.TryReadPixels(key, 2, 1));   // cut short: drawn again
        // NaN parses as a float, so the reader has to refuse the value itself and not only text
        // that is no number.
        File.WriteAllText(Path.Combine(dir, "cache", key + ".size"), "256 NaN 1 1");
        Assert.False(cache.TryReadSize(key, out _, out _, out _, out _));

        File.WriteAllText(svg, "<svg width='2'/>");
        Assert.NotEqual(key, RasterCache.KeyOf(svg)); // new content, new pictures
    }

    [Fact]
    public void A_folder_that_cannot_be_made_leaves_the_game_without_a_cache()
    {
        // A plain file where a parent folder is needed makes creating the cache folder fail. The
        // writes below must then do nothing and not throw.
        var blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "");
        var cache = new RasterCache(Path.Combine(blocker, "cache"));

        cache.WritePixels("k", 1, 1, [1, 2, 3, 4]);
        cache.WriteSize("k", 1, 1, 1, 1);

        Assert.Null(cache.TryReadPixels("k", 1, 1));
        Assert.False(cache.TryReadSize("k", out _, out _, out _, out _));
        Assert.Null(new RasterCache(null).TryReadPixels("k", 1, 1));
    }
}
