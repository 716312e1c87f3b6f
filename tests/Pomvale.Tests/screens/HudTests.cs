/*
 * Checks that the score, level labels, buttons and progress bar follow the game's static state. A
 * test writes to the statistics, the quality or the state machine, steps the virtual clock by
 * whole frames, and reads the interface objects. Some effects must be there before any frame runs,
 * others only after a tween has had its time, so the place of each step is part of the check.
 * InterfaceWorld starts the interface at level 3 and clears the shared state on disposal.
 */
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Flow;
using Pomvale.Screens;
using Pomvale.UI;

namespace Pomvale.Tests.Screens;

/// <summary>The HUD and its progress bar, in a small interface made in code, on a virtual clock.</summary>
public sealed class HudTests : IDisposable
{
    private const double Frame = InterfaceWorld.Frame;
    private readonly InterfaceWorld w = new();
    private TestInterface ui => w.ui;
    private World world => w.world;

    public void Dispose() => w.Dispose();

    private void Step(double seconds) => w.Step(seconds);

    [Theory]
    [InlineData(0, "000", false)]
    [InlineData(5, "005", true)]
    [InlineData(42, "042", true)]
    [InlineData(1234, "1234", true)]
    public void The_score_reads_at_least_three_digits_and_pulses_unless_it_is_zero(int value, string shown, bool pulses)
    {
        var label = ui.hud.score!;
        // Nine differs from the value in every row, so the later assignment is a real change, also
        // for zero. The pulse started here is killed and the scale reset, leaving only the second
        // assignment to be measured.
        GameStatistics.Score = 9;
        Tween.Kill(label.transform);
        label.transform.localScale = System.Numerics.Vector3.One;

        GameStatistics.Score = value;

        Assert.Equal(shown, label.text);
        Step(0.1);
        Assert.Equal(pulses, label.transform.localScale.X > 1.01f);
        // By 0.4 seconds in all the pulse must be over and the label back at its normal size.
        Step(0.3);
        Assert.Equal(1f, label.transform.localScale.X, 3);
    }

    /// <summary>
    /// The duration is the quality's number times 0.05 seconds: Low is 0, Normal is 1 and gives
    /// 0.05, Ultra is 3 and gives 0.15.
    /// </summary>
    [Theory]
    [InlineData(Quality.Low, 0.0)]
    [InlineData(Quality.Normal, 0.05)]
    [InlineData(Quality.Ultra, 0.15)]
    public void Progress_moves_over_the_quality_times_a_twentieth_of_a_second(Quality quality, double seconds)
    {
        QualityManager.Quality = quality;
        var slider = ui.bar.processSlider!;
        GameStatistics.TotalProcess = 10;
        Assert.Equal(10f, slider.maxValue);
        Assert.Equal(0f, slider.value);

        GameStatistics.Process = 4;
        // With a duration of zero the value must arrive within the assignment itself, without a
        // frame. The other qualities must still read 0 here, as a tween moves only when the world
        // steps.
        if (seconds == 0) Assert.Equal(4f, slider.value);
        else
        {
            Assert.Equal(0f, slider.value);
            Step(seconds / 2);
            Assert.InRange(slider.value, 0.01f, 3.99f);
            // The extra frame makes up for rounding to whole frames. For Ultra, half the time is
            // 4.5 frames, so two plain halves could stop short of the full nine.
            Step(seconds / 2 + Frame);
            Assert.Equal(4f, slider.value);
        }
    }

    /// <summary>
    /// Ultra has the longest move of the rows above, 0.15 seconds, so after one frame the bar is
    /// surely still on its way to 4.
    /// </summary>
    [Fact]
    public void A_second_progress_change_cuts_the_first_to_its_end_and_starts_from_there()
    {
        QualityManager.Quality = Quality.Ultra;
        var slider = ui.bar.processSlider!;
        GameStatistics.TotalProcess = 10;
        GameStatistics.Process = 4;
        Step(Frame);
        Assert.InRange(slider.value, 0.01f, 3.99f);

        GameStatistics.Process = 8;
        // No frame has run since the change to 8, so the jump to 4 is the first move being
        // completed, not progress of the second.
        Assert.Equal(4f, slider.value);
        Step(0.2);
        Assert.Equal(8f, slider.value);
        // A new stage resets the bar at once.
        GameStatistics.TotalProcess = 12;
        Assert.Equal(0f, slider.value);
        Assert.Equal(12f, slider.maxValue);
    }

    [Fact]
    public void The_buttons_and_labels_follow_the_state_and_P_pauses_and_resumes_through_the_buttons()
    {
        var hud = ui.hud;
        (bool pause, bool resume, bool back) Buttons() =>
            (hud.pauseButton!.gameObject.activeSelf, hud.resumeButton!.gameObject.activeSelf, hud.backButton!.gameObject.activeSelf);

        GameStateManager.Play();
        Assert.Equal((true, false, false), Buttons());
        Assert.Equal("LEVEL 3", hud.currentLevel!.text);
        Assert.Equal("4", hud.nextLevel!.text);
        Assert.Equal("000", hud.score!.text);

        var presses = 0;
        // The extra listener proves that the key goes through the button's own click. One press,
        // held for a frame and released for a frame, must count once.
        hud.pauseButton!.onClick.AddListener(() => presses++);
        w.Press(Key.P);
        Assert.Equal(1, presses);
        Assert.Equal(GameState.Pause, GameStateManager.CurrentState);
        Assert.Equal((false, true, true), Buttons());

        // Resuming is done with the gamepad's Start button, pushed and released a frame apart.
        world.Input.PushButton(GamepadButton.Start, true);
        Step(Frame);
        world.Input.PushButton(GamepadButton.Start, false);
        Step(Frame);
        Assert.Equal(GameState.Play, GameStateManager.CurrentState);
        Assert.Equal((true, false, false), Buttons());

        GameStateManager.GameOver();
        Assert.Equal((false, false, false), Buttons());
        // The profile's level is raised before the state changes, because the labels are expected
        // to show 4 and 5 as soon as Complete returns.
        DataManager.UserData!.level = 4;
        GameStateManager.Complete();
        Assert.Equal("4", hud.currentLevel.text);
        Assert.Equal("5", hud.nextLevel.text);
    }

    /// <summary>
    /// The profile is at level 3 in every row, so only the word around the number changes with the
    /// language.
    /// </summary>
    [Theory]
    [InlineData("en-UK", "LEVEL 3")]
    [InlineData("es-ES", "NIVEL 3")]
    [InlineData("ru-RU", "УРОВЕНЬ 3")]
    [InlineData("zh-Hans", "关卡 3")]
    public void The_level_label_in_play_reads_in_the_chosen_language(string code, string shown)
    {
        Pomvale.Tests.Data.AssetsFolder.Use();
        new GameObject("Localization").AddComponent<LocalizedManager>();
        try
        {
            LocalizedManager.SetLocalized(code);
            GameStateManager.Play();
            Assert.Equal(shown, ui.hud.currentLevel!.text);
        }
        finally
        {
            // The language is static and would otherwise reach later tests, even when the
            // assertion fails.
            LocalizedManager.ResetState();
        }
    }

    /// <summary>
    /// The bar starts hidden but already stands at its designed place, which is noted before the
    /// first show. Both the show position and the bar itself must end there.
    /// </summary>
    [Fact]
    public void The_bar_slides_in_and_out_and_a_show_on_a_shown_bar_calls_nothing()
    {
        var bar = ui.bar;
        var rect = (RectTransform)bar.processSlider!.transform;
        Assert.False(rect.gameObject.activeInHierarchy);
        var designed = rect.anchoredPosition;

        var shown = 0;
        bar.Show(() => shown++);
        Step(0.3);
        Assert.Equal(1, shown);
        Assert.True(rect.gameObject.activeSelf);
        Assert.Equal(designed, bar.showPos!.anchoredPosition);
        Assert.Equal(designed, rect.anchoredPosition);
        // The bar is already shown, so this callback must not run and the count stays at 1.
        bar.Show(() => shown++);
        Step(0.3);
        Assert.Equal(1, shown);

        var hidden = 0;
        bar.Hide(() => hidden++);
        Step(0.2);
        Assert.Equal(1, hidden);
        Assert.False(rect.gameObject.activeSelf);
        Assert.Equal(bar.hidePos!.anchoredPosition, rect.anchoredPosition);
    }
}
