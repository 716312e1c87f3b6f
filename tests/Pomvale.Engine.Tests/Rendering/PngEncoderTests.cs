/*
 * Encodes captures to PNG and reads them back with StbImageSharp, an independent decoder, so a
 * mistake in the encoder cannot cancel itself out. The file part works in a temporary folder of
 * its own, deleted at the end.
 */
using Pomvale.Engine;
using StbImageSharp;

namespace Pomvale.Engine.Tests.Rendering;

public class PngEncoderTests
{
    [Fact]
    public void A_capture_round_trips_through_png_pixel_for_pixel_and_a_file_replaces_the_old_one()
    {
        // 3×2, every pixel different, translucent ones included: rows and channels must not be swapped.
        var rgba = new byte[3 * 2 * 4];
        // All 24 bytes differ: they run from 3 to 245, and the last, 256, wraps to 0.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 11 + 3);
        var image = new ScreenImage(3, 2, rgba);

        var decoded = ImageResult.FromMemory(image.ToPng(), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((3, 2), (decoded.Width, decoded.Height));
        Assert.Equal(rgba, decoded.Data);

        var dir = Path.Combine(Path.GetTempPath(), "pomvale-png-" + Guid.NewGuid().ToString("N"));
        try
        {
            var file = Path.Combine(dir, "sub", "shot.png");
            new ScreenImage(1, 1, [1, 2, 3, 4]).SavePng(file);
            image.SavePng(file);
            Assert.Equal(rgba, ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha).Data);
            // The missing folders were created, and no second file is left beside the replaced
            // one.
            Assert.Equal(["shot.png"], Directory.GetFiles(Path.GetDirectoryName(file)!).Select(Path.GetFileName));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// 2 × 2 needs 16 bytes, so 15 fail. An empty buffer does fit 0 × 1, yet a zero side is refused
    /// too.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 15)]
    [InlineData(0, 1, 0)]
    public void Pixels_that_do_not_match_the_size_are_refused(int w, int h, int bytes) =>
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(new byte[bytes], w, h));
}
