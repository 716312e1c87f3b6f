/*
 * Drives UISlider on a UIWorld whose clock moves only when the test steps it. Make builds a slider
 * with its label, and its name is also the key under which the value is stored in ui.Settings.
 * Quality is static state that scales the animation time, so Dispose puts it back to High for the
 * tests that follow.
 */
using Pomvale.Engine;
using Pomvale.Screens;
using Pomvale.UI;

namespace Pomvale.Tests.UI;

public sealed class UISliderTests : IDisposable
{
    private readonly UIWorld ui = new();

    public void Dispose()
    {
        QualityManager.Quality = Quality.High;
        ui.Dispose();
    }

    private (UISlider slider, Text label) Make(string name)
    {
        var go = ui.Element(name);
        // Kept inactive until the fields are set, so the slider starts with its label, scale and
        // format in place.
        go.SetActive(false);
        go.AddComponent<Slider>();
        var label = ui.Element("Value", go.transform).AddComponent<Text>();
        var s = go.AddComponent<UISlider>();
        s.valueText = label;
        s.scaleValue = 100f;
        s.valueFormat = "#0";
        s.valueName = " pct";
        go.SetActive(true);
        return (s, label);
    }

    [Fact]
    public void A_saved_slider_starts_full_then_at_its_stored_value_and_saves_each_change()
    {
        var (music, label) = Make("Music");
        Assert.Equal(1f, music.Value);
        Assert.Equal("100 PCT", label.text);

        music.Value = 0.4f;
        Assert.Equal(0.4f, ui.Settings.GetFloat("Music"));
        Assert.Equal("40 PCT", label.text);
        Assert.Equal(40f, music.ScaleValue, 3);

        SceneObject.Destroy(music.gameObject);
        ui.Step();
        var (again, _) = Make("Music");
        Assert.Equal(0.4f, again.Value);
    }

    [Theory]
    [InlineData(Quality.Low, 0.0)]
    [InlineData(Quality.High, 1.0)]
    public void An_animated_value_takes_quality_times_the_time_and_lands_exactly(Quality quality, double seconds)
    {
        QualityManager.Quality = quality;
        var (s, label) = Make("Sound");
        s.SetValueAnimation(0.25f, 0.5f);
        if (seconds > 0)
        {
            ui.Run(seconds / 2);
            Assert.InRange(s.Value, 0.26f, 0.99f);
            // At High the 0.5 s argument lasts 1 s: 0.95 s in, the value is still moving, and the
            // next 0.1 s carries it past the end.
            ui.Run(seconds / 2 - 0.05);
            Assert.NotEqual(0.25f, s.Value);
        }
        ui.Run(0.1);
        Assert.Equal(0.25f, s.Value);
        Assert.Equal("25 PCT", label.text);
    }
}
