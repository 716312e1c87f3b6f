using Pomvale.Engine.MonoGame;

namespace Pomvale.Window.Tests;

public class TextureScaleTests
{
    [Theory]
    [InlineData(1f, 256f, 1f)]
    [InlineData(1.02f, 256f, 1.41421f)]     // a little over 1 is rasterised at the next half octave, never below
    [InlineData(1.5f, 256f, 2f)]
    [InlineData(2f, 256f, 2f)]
    [InlineData(0.3f, 256f, 0.35355f)]
    [InlineData(100f, 256f, 16f)]           // capped: 256 units at 16 px a unit is 4096 px
    [InlineData(0f, 256f, 1f)]              // a degenerate draw rasterises at the picture's own size
    [InlineData(float.NaN, 256f, 1f)]
    public void Raster_scales_step_by_half_octaves_up_to_a_size_cap(float wanted, float longSide, float expected) =>
        Assert.Equal(expected, TextureStore.Bucket(wanted, longSide), 3);

    [Theory]
    [InlineData(1f, 1.41421f, true)]   // drawn bigger: redo at once so it stays sharp
    [InlineData(1f, 1f, false)]
    [InlineData(2f, 1f, false)]        // somewhat smaller: keep, it still looks right
    [InlineData(4f, 1f, true)]         // far smaller (a window made small): give the memory back
    public void A_picture_is_rasterised_again_only_when_the_scale_moved_a_lot(float current, float target, bool redo) =>
        Assert.Equal(redo, TextureStore.NeedsNewRaster(current, target));
}
