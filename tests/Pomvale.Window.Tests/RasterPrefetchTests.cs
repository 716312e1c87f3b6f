/*
 * Covers what one start leaves for the next. A cache that called StartPrefetch notes the pictures
 * its first frame reads or writes, and FirstFrameDrawn saves them as a list in the cache folder. A
 * second RasterCache on that folder reads the listed pictures ahead and hands them out through
 * TryReadPixels. The tests play both starts in turn and spoil the SVGs, the pixel files or the
 * list in between.
 */
using Pomvale.Engine.MonoGame;

namespace Pomvale.Window.Tests;

public sealed class RasterPrefetchTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pomvale-prefetch").FullName;
    private string Cache => Path.Combine(dir, "cache");

    public void Dispose() => Directory.Delete(dir, true);

    private string Svg(string name, string content)
    {
        var file = Path.Combine(dir, name);
        File.WriteAllText(file, content);
        return file;
    }

    /// <summary>A start whose first frame reads (or draws and keeps) each picture at one size.</summary>
    private RasterCache FirstFrame(params (string file, int w, int h)[] pictures)
    {
        // The order matters: StartPrefetch comes before the first Key, and FirstFrameDrawn after
        // the last picture, since it writes the list from what was used until then.
        var cache = new RasterCache(Cache);
        cache.StartPrefetch();
        foreach (var (file, w, h) in pictures)
        {
            var key = cache.Key(file)!;
            if (cache.TryReadPixels(key, w, h) is null)
            {
                cache.WriteSize(key, w, h, w, h);
                cache.WritePixels(key, w, h, Pixels(w, h));
            }
        }
        cache.FirstFrameDrawn();
        return cache;
    }

    /// <summary>
    /// The bytes depend on the width, so pictures of different widths cannot pass for each other: 2
    /// x 3 starts 2, 9, 16 and 4 x 1 starts 4, 11, 18. The cast wraps past 255.
    /// </summary>
    private static byte[] Pixels(int w, int h) => Enumerable.Range(0, w * h * 4).Select(i => (byte)(i * 7 + w)).ToArray();

    [Fact]
    public void The_next_start_has_the_first_frames_pictures_read_before_it_asks()
    {
        var a = Svg("a.svg", "<svg id='a'/>");
        // Fields in a list line are parted by spaces and the path comes last, so a name with
        // spaces shows that the rest of the line is taken whole.
        var b = Svg("b svg with spaces.svg", "<svg id='b'/>");
        FirstFrame((a, 2, 3), (b, 4, 1));

        var next = new RasterCache(Cache);
        next.StartPrefetch();
        var keyA = next.Key(a)!; // waits for the read-ahead
        // Gone from disk now: only a read-ahead still has them.
        foreach (var f in Directory.GetFiles(Cache, "*.rgba")) File.Delete(f);
        Assert.Equal(Pixels(2, 3), next.TryReadPixels(keyA, 2, 3));
        Assert.Equal(Pixels(4, 1), next.TryReadPixels(next.Key(b)!, 4, 1));
        // Only the .rgba files were deleted, so the size may come from the read-ahead or from its
        // file on disk.
        Assert.True(next.TryReadSize(keyA, out var w, out var h, out _, out _));
        Assert.Equal((2f, 3f), (w, h));
        // Handed over once; a later ask goes to the disk as before.
        Assert.Null(next.TryReadPixels(keyA, 2, 3));
    }

    [Fact]
    public void Changed_missing_or_cut_short_pictures_are_not_read_ahead_and_the_frame_falls_back()
    {
        var changed = Svg("changed.svg", "<svg id='old'/>");
        var missing = Svg("missing.svg", "<svg id='m'/>");
        var cut = Svg("cut.svg", "<svg id='c'/>");
        FirstFrame((changed, 2, 2), (missing, 2, 2), (cut, 2, 2));
        // Taken before the rewrite below, because KeyOf works from the content the file has at the
        // time.
        var oldKey = RasterCache.KeyOf(changed)!;
        File.WriteAllText(changed, "<svg id='new'/>");
        File.Delete(Path.Combine(Cache, $"{RasterCache.KeyOf(missing)}-2x2.rgba"));
        // A 2 x 2 picture needs 16 bytes; three are too few.
        File.WriteAllBytes(Path.Combine(Cache, $"{RasterCache.KeyOf(cut)}-2x2.rgba"), [1, 2, 3]);

        var next = new RasterCache(Cache);
        next.StartPrefetch();
        var newKey = next.Key(changed)!;
        Assert.NotEqual(oldKey, newKey);
        Assert.Null(next.TryReadPixels(newKey, 2, 2));                       // new content: drawn anew
        Assert.Null(next.TryReadPixels(next.Key(missing)!, 2, 2));
        Assert.Null(next.TryReadPixels(next.Key(cut)!, 2, 2));
        // The frame draws them again; the list the next start reads names what this frame used.
        next.WritePixels(newKey, 2, 2, Pixels(2, 2));
        // The list is rebuilt from this frame's pictures, so the old key drops out although its
        // pixel file is still in the folder.
        next.FirstFrameDrawn();
        var list = File.ReadAllText(Path.Combine(Cache, RasterPrefetch.ListName));
        Assert.Contains(newKey, list);
        Assert.DoesNotContain(oldKey, list);
    }

    /// <summary>
    /// The cases spoil a line of key, width, height and path in turn: no fields at all, a relative
    /// path, a file that is no SVG, a lower-case key, a negative or huge size, and NUL characters.
    /// </summary>
    [Theory]
    [InlineData("not a line at all")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF 2 2 relative/a.svg")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF 2 2 /etc/passwd")]
    [InlineData("0123456789abcdef0123456789abcdef 2 2 /x/a.svg")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF -2 2 /x/a.svg")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF 2 99999 /x/a.svg")]
    [InlineData("\0\0\0")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF 2 2 /x/\0a.svg")]
    public void A_damaged_list_is_skipped_line_by_line(string bad)
    {
        var a = Svg("a.svg", "<svg/>");
        FirstFrame((a, 2, 2));
        var listFile = Path.Combine(Cache, RasterPrefetch.ListName);
        // The bad line stands both before and after the good one, and the last has no line break.
        // The reader must carry on past the first and cope with an unfinished end.
        File.WriteAllText(listFile, bad + "\n" + File.ReadAllText(listFile) + bad);

        var prefetch = RasterPrefetch.Read(Cache);

        var line = Assert.Single(prefetch.Lines);
        Assert.Equal(a, line.File);
        // Being listed is not enough: the pixels of the surviving line must have been read as
        // well.
        Assert.NotNull(prefetch.TakePixels(line.Key, 2, 2));
    }

    [Fact]
    public void No_list_or_no_folder_reads_nothing_and_a_start_without_read_ahead_lists_nothing()
    {
        Assert.Empty(RasterPrefetch.Read(Path.Combine(dir, "nowhere")).Lines);
        var a = Svg("a.svg", "<svg/>");
        var plain = new RasterCache(Cache);
        plain.WritePixels(plain.Key(a)!, 1, 1, [1, 2, 3, 4]);
        // Without StartPrefetch nothing is noted, so this call must not write a list, even though
        // a picture was stored.
        plain.FirstFrameDrawn();
        Assert.False(File.Exists(Path.Combine(Cache, RasterPrefetch.ListName)));
    }
}
