/*
 * Checks how SVG and PNG art gets its size without a window. ReadSvgSize takes the size from the
 * root element, gives null when there is none to use and throws InvalidDataException on malformed
 * XML. The last test goes through Assets.Load with the loader registered and a temporary asset
 * root, so it must put the shared root and cache back.
 */
using System.Numerics;
using Pomvale.Engine;

namespace Pomvale.Window.Tests;

public class SvgSpriteLoaderTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pomvale-svg").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// The first case has both sources, and the viewBox of 256 x 128 wins over 512 x 256. The
    /// others cover commas and a negative origin, a "px" suffix, and a prolog and comment ahead of
    /// the root.
    /// </summary>
    [Theory]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 256 128' width='512' height='256'/>", 256f, 128f)]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' viewBox='-10,-10 40,20'/>", 40f, 20f)]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='64px' height='32'/>", 64f, 32f)]
    [InlineData("<?xml version='1.0'?><!-- art --><svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 1 2'/>", 1f, 2f)]
    public void The_size_is_the_viewBox_else_width_and_height(string svg, float w, float h)
    {
        var file = Path.Combine(dir, "a.svg");
        File.WriteAllText(file, svg);
        Assert.Equal(new Vector2(w, h), SvgSpriteLoader.ReadSvgSize(file));
    }

    /// <summary>
    /// A percentage gives no size of its own, a zero width is no size, and a root other than svg is
    /// not a picture.
    /// </summary>
    [Theory]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='100%' height='100%'/>")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 0 10'/>")]
    [InlineData("<html/>")]
    public void A_picture_without_a_usable_size_has_none(string svg)
    {
        var file = Path.Combine(dir, "b.svg");
        File.WriteAllText(file, svg);
        Assert.Null(SvgSpriteLoader.ReadSvgSize(file));
    }

    [Fact]
    public void Malformed_XML_is_invalid_data_and_entities_are_not_expanded()
    {
        var file = Path.Combine(dir, "c.svg");
        File.WriteAllText(file, "<svg viewBox='0 0 1 1'");
        Assert.Throws<InvalidDataException>(() => SvgSpriteLoader.ReadSvgSize(file));
        // The entity points at a local file. A document type must neither stop the read nor pull
        // that file in; the size still comes from the viewBox, 3 x 4.
        File.WriteAllText(file, "<!DOCTYPE svg [<!ENTITY x SYSTEM 'file:///etc/passwd'>]><svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 3 4'><text>&x;</text></svg>");
        Assert.Equal(new Vector2(3, 4), SvgSpriteLoader.ReadSvgSize(file));
    }

    [Fact]
    public void Packaged_art_loads_as_sprites_sized_in_picture_units_headless()
    {
        // Assets.Root is static, so it is saved here and restored in the finally block for later
        // tests.
        var root = Assets.Root;
        try
        {
            Assets.Root = dir;
            // Clears sprites cached under the former root, which could otherwise answer for the
            // same names.
            Assets.ClearCache();
            SvgSpriteLoader.Register();
            Directory.CreateDirectory(Path.Combine(dir, "art"));
            File.WriteAllText(Path.Combine(dir, "art", "pear.svg"), "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 200 256'/>");
            // A 3x2 PNG: signature, then the IHDR chunk's length, type, width and height.
            File.WriteAllBytes(Path.Combine(dir, "art", "dot.png"),
                [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 3, 0, 0, 0, 2, 8, 6, 0, 0, 0]);
            var pear = Assets.Load<Sprite>("art/pear")!;
            // World size is picture units over 100: 200 gives 2 and 256 gives 2.56. The pivot
            // falls in the middle.
            Assert.Equal((new Rect(0, 0, 200, 256), new Vector2(0.5f), new Vector2(2f, 2.56f)), (pear.rect, pear.pivot, pear.worldSize));
            // The PNG stops within its header chunk and has no image data, so the size can only
            // come from the header's big-endian width and height.
            Assert.Equal(new Rect(0, 0, 3, 2), Assets.Load<Sprite>("art/dot")!.rect);
            Assert.Null(Assets.Load<Sprite>("art/none"));
        }
        finally
        {
            Assets.Root = root;
            // Cleared again, because the cached sprites belong to a folder that Dispose deletes.
            Assets.ClearCache();
        }
    }
}
