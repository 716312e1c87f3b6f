using Pomvale.Engine.MonoGame;

namespace Pomvale.Window.Tests;

public class PictureCoverageTests
{
    // 32 cells of 24 texels a side.
    private const int W = 768, H = 768;

    private static byte[] Picture(Func<int, int, byte> alpha)
    {
        var rgba = new byte[W * H * 4];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                var a = alpha(x, y);
                rgba.AsSpan((y * W + x) * 4, 4).Fill(a); // premultiplied grey
            }
        return rgba;
    }

    /// <summary>
    /// What leaving out everything outside the spans must keep: every texel the filter can reach from a skipped
    /// pixel (itself and its eight neighbours) is zero, so those pixels blend to what was under them.
    /// </summary>
    private static void AssertSkipsOnlyZeros(PictureCoverage coverage, byte[] rgba)
    {
        var spans = coverage.Spans!;
        bool Inside(int x, int y) => spans.Any(s => x >= s.X0 * W && x < s.X1 * W && y >= s.Y0 * H && y < s.Y1 * H);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                if (Inside(x, y)) continue;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = Math.Clamp(x + dx, 0, W - 1), ny = Math.Clamp(y + dy, 0, H - 1);
                        Assert.True(BitConverter.ToUInt32(rgba, (ny * W + nx) * 4) == 0, $"texel ({nx}, {ny}) is drawn from skipped pixel ({x}, {y})");
                    }
            }
    }

    [Fact]
    public void A_vignette_with_an_empty_middle_skips_that_middle_and_nothing_it_needs()
    {
        // Dark towards the corners, nothing within 300 texels of the centre.
        var rgba = Picture((x, y) =>
        {
            var d = MathF.Sqrt((x - W / 2f) * (x - W / 2f) + (y - H / 2f) * (y - H / 2f));
            return (byte)Math.Clamp((d - 300f) * 2f, 0f, 140f);
        });
        var coverage = PictureCoverage.Of(rgba, W, H);
        Assert.NotNull(coverage?.Spans);
        Assert.False(coverage.Opaque);
        var drawn = coverage.Spans.Sum(s => (s.X1 - s.X0) * (s.Y1 - s.Y0));
        Assert.InRange(drawn, 0.3f, 0.8f);
        AssertSkipsOnlyZeros(coverage, rgba);
    }

    [Theory]
    [InlineData(380, 380)] // a lone texel in the middle of the empty area
    [InlineData(384, 384)] // on the corner four cells share
    [InlineData(407, 400)] // at a cell's last column: the next cell's filter reaches it
    [InlineData(408, 400)] // at a cell's first column: the previous cell's filter reaches it
    public void A_single_faint_texel_keeps_every_cell_whose_pixels_can_sample_it(int tx, int ty)
    {
        var rgba = Picture((x, y) => x < 32 || (x == tx && y == ty) ? (byte)1 : (byte)0);
        var coverage = PictureCoverage.Of(rgba, W, H);
        Assert.NotNull(coverage?.Spans);
        AssertSkipsOnlyZeros(coverage, rgba);
    }

    [Fact]
    public void An_opaque_picture_is_marked_opaque_and_drawn_whole()
    {
        // The raster's outermost texels are only partly covered by the shape that fills the box.
        var coverage = PictureCoverage.Of(Picture((x, y) => x == 0 || y == H - 1 ? (byte)200 : (byte)255), W, H);
        Assert.NotNull(coverage);
        Assert.True(coverage.Opaque);
        Assert.Null(coverage.Spans);
    }

    [Fact]
    public void Pictures_with_nothing_to_skip_or_too_small_to_matter_have_no_coverage()
    {
        // Translucent everywhere: nothing to skip, and not opaque.
        Assert.Null(PictureCoverage.Of(Picture((_, _) => 128), W, H));
        // One texel short of full alpha, inside the edge texels, is not opaque.
        var border = PictureCoverage.OpaqueBorder;
        Assert.Null(PictureCoverage.Of(Picture((x, y) => x == border && y == 500 ? (byte)254 : (byte)255), W, H));
        // Small rasters are drawn whole whatever they hold.
        Assert.Null(PictureCoverage.Of(new byte[64 * 64 * 4], 64, 64));
    }
}
