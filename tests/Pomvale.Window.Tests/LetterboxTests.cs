using System.Numerics;
using Pomvale.Engine.MonoGame;

namespace Pomvale.Window.Tests;

public class LetterboxTests
{
    [Theory]
    [InlineData(576, 1024, 0, 0, 576, 1024)]     // the design size fills the window
    [InlineData(800, 800, 175, 0, 450, 800)]     // square: bars left and right
    [InlineData(1920, 1080, 656, 0, 608, 1080)]  // landscape full screen
    [InlineData(576, 1500, 0, 238, 576, 1024)]   // tall: bars above and below
    [InlineData(1, 1, 0, 0, 1, 1)]
    [InlineData(0, 600, 0, 0, 1, 1)]             // minimised
    public void The_view_is_the_largest_centred_9_16_rectangle(int w, int h, int x, int y, int vw, int vh) =>
        Assert.Equal(new Letterbox(x, y, vw, vh), Letterbox.Fit(w, h));

    [Fact]
    public void Back_buffer_pixels_map_to_view_pixels_with_y_up()
    {
        var v = Letterbox.Fit(800, 800); // view at x 175, 450 wide
        Assert.Equal(new Vector2(0, 800), v.ToView(175, 0));        // top-left of the view
        Assert.Equal(new Vector2(450, 0), v.ToView(625, 800));      // bottom-right
        Assert.Equal(new Vector2(225, 400), v.ToView(400, 400));
        Assert.True(v.Contains(175, 0));
        Assert.False(v.Contains(174, 400));                           // on the left bar
        Assert.False(v.Contains(625, 400));                           // first pixel of the right bar
    }
}
