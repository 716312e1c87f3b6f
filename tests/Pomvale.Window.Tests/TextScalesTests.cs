using Pomvale.Engine;
using Pomvale.Engine.MonoGame;

namespace Pomvale.Window.Tests;

public class TextScalesTests
{
    // Each case: the label's scale frame by frame (its canvas at 2) and the scale its glyphs are made at.
    [Theory]
    [InlineData("2 2 2 2", "2 2 2 2")]                          // at rest: its exact size
    [InlineData("2 2 2 2.2 2.4 2.2 2 2", "2 2 2 2 2 2 2 2")]     // a pulse reuses the glyphs it had at rest
    [InlineData("0.1 0.8 1.6 2 2 2", "2 2 2 2 2 2")]            // growing in from nothing starts from the canvas
    [InlineData("3 3 3 3 3", "2 2 3 3 3")]                      // still in a scaled panel: exact once it holds
    [InlineData("2 2 2 3 3 3 3 3", "2 2 2 2 2 3 3 3")]          // a new size is taken once it has held
    [InlineData("2 2 2 2.5 2.5 2.6", "2 2 2 2 2 2")]            // the turn of an ease is not a rest
    public void Glyphs_are_made_at_the_last_steady_scale_while_a_label_animates(string scales, string expected)
    {
        _ = new World();
        var label = new GameObject("Label", null, rect: true).AddComponent<Text>();
        var got = scales.Split(' ').Select(s => TextScales.RasterScale(label, float.Parse(s, System.Globalization.CultureInfo.InvariantCulture), 2f));
        Assert.Equal(expected, string.Join(' ', got.Select(g => g.ToString(System.Globalization.CultureInfo.InvariantCulture))));
    }

    [Fact]
    public void A_label_drawn_for_the_first_time_allocates_nothing()
    {
        _ = new World();
        var warm = new GameObject("Warm", null, rect: true).AddComponent<Text>();
        TextScales.RasterScale(warm, 2f, 2f);
        var label = new GameObject("Label", null, rect: true).AddComponent<Text>();

        var before = GC.GetAllocatedBytesForCurrentThread();
        var scale = TextScales.RasterScale(label, 2f, 2f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2f, scale);
    }
}
