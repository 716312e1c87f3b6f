/*
 * Checks the tween helpers for text, graphics, colours, animators and transforms by starting an
 * effect, stepping a World by hundredths of a second and reading the target in mid-flight and
 * after the end. Nothing moves between steps, so the times in the tests are exact to a frame.
 * Messages written to the static Log are gathered in a list, which the tests of bad input read.
 * The handler is attached in the constructor and removed in Dispose, as xUnit makes a new instance
 * for each case.
 */
using System.Numerics;
using Pomvale.Engine;
using Pomvale.UI;

namespace Pomvale.Tests.UI;

public sealed class TweenHelperTests : IDisposable
{
    private const double Dt = 1.0 / 100.0;
    private readonly World world = new();
    private readonly List<string> logs = [];
    /// <summary>
    /// Held in a field because Dispose must remove the very delegate that the constructor added; a
    /// second lambda with the same body would not match it.
    /// </summary>
    private readonly Action<LogLevel, string> logHandler;

    public TweenHelperTests()
    {
        logHandler = (_, m) => logs.Add(m);
        Log.Written += logHandler;
    }

    public void Dispose() => Log.Written -= logHandler;

    /// <summary>
    /// Rounds to whole frames, since a quotient a hair under a whole number would lose a frame if
    /// it were cut: 0.4 s is 40 steps.
    /// </summary>
    private void Step(double seconds)
    {
        for (int i = 0, n = (int)Math.Round(seconds / Dt); i < n; i++) world.Step(Dt);
    }

    private static Text Label() => new GameObject("Label", null, rect: true).AddComponent<Text>();

    /// <summary>
    /// The end divided by 100 gives the seconds, then the limits apply: 40 gives 0.4, 10 gives 0.1
    /// and is raised to 0.25, 500 gives 5 and is cut to 1.5.
    /// </summary>
    [Theory]
    [InlineData(40, 0.4)]
    [InlineData(10, 0.25)]
    [InlineData(500, 1.5)]
    public void A_count_of_minus_one_lasts_a_hundredth_of_its_end_within_a_quarter_and_one_and_a_half_seconds(int end, double seconds)
    {
        var label = Label();
        var shown = new List<int>();
        var done = 0;
        TextExtend.DOText(label, 0, end, -1f, 0f, "{0} pts", shown.Add, () => done++);

        // Stops two frames short of the end, then runs one frame past it, so a count that is early
        // or late by more than that fails.
        Step(seconds - 2 * Dt);
        Assert.Equal(0, done);
        Step(3 * Dt);
        Assert.Equal(1, done);
        Assert.Equal(end + " pts", label.text);
        // Every shown number is new, rising, and the last one is the end.
        Assert.Equal(shown.Distinct().Order(), shown);
        Assert.Equal(end, shown[^1]);
    }

    [Fact]
    public void A_second_count_on_the_same_label_stops_the_first_where_it_stands()
    {
        var label = Label();
        int firstDone = 0, secondDone = 0;
        TextExtend.DOText(label, 0, 100, 1f, 0f, "{0}", null, () => firstDone++);
        Step(0.3);
        var midway = int.Parse(label.text);
        Assert.InRange(midway, 1, 99);

        TextExtend.DOText(label, 50, 60, 0.25f, 0.1f, "{0}", null, () => secondDone++);
        // Two seconds would also cover the rest of the first count, so firstDone staying 0 means
        // it was dropped without its callback, not merely delayed.
        Step(2);
        Assert.Equal(0, firstDone);
        Assert.Equal(1, secondDone);
        Assert.Equal("60", label.text);
    }

    /// <summary>
    /// The last three formats fail in different ways: {1} asks for an argument that isn't there, {0
    /// is never closed, and Q is no format for an integer. Each shows the bare number and logs. A
    /// null format also shows the bare number but logs nothing.
    /// </summary>
    [Theory]
    [InlineData(null, 7, "7", false)]
    [InlineData("{0:000}", 7, "007", false)]
    [InlineData("{0:000}", 1234, "1234", false)]
    [InlineData("{0} pts", -5, "-5 pts", false)]
    [InlineData("{0:N0}", 1234567, "1,234,567", false)]
    [InlineData("Score: {0:000}!", 42, "Score: 042!", false)]
    [InlineData("{0,5}", 42, "   42", false)]
    [InlineData("{{0}} {0}", 3, "{0} 3", false)]
    [InlineData("{1}", 5, "5", true)]
    [InlineData("{0", 5, "5", true)]
    [InlineData("{0:Q}", 5, "5", true)]
    public void Numbers_are_written_through_their_format_in_the_invariant_culture_and_a_bad_format_shows_the_bare_number(
        string? format, int value, string shown, bool logged)
    {
        var label = Label();
        TextExtend.SetNumber(label, format, value);
        Assert.Equal(shown, label.text);
        Assert.Equal(logged, logs.Any(l => l.StartsWith("[TextExtend] bad number format")));

        // A prefix of 200 characters checks that a long result is written whole, on the same label
        // that has just shown a short one.
        var longer = new string('x', 200) + " {0}";
        TextExtend.SetNumber(label, longer, value);
        Assert.Equal(new string('x', 200) + " " + value, label.text);
        TextExtend.SetPrefixed(label, "LEVEL", 12);
        Assert.Equal("LEVEL 12", label.text);
    }

    [Fact]
    public void Stopping_a_count_leaves_the_label_s_colour_animation_running()
    {
        var label = Label();
        // The fade shares the label with both counts. If starting the second count stopped every
        // animation on the label, the alpha would stay short of 1 after the 0.6 s.
        GraphicExtend.DOFadeIn(label, 0.5f, 0f, 0f, 1f, null);
        TextExtend.DOText(label, 0, 10, 0.1f, 0f, "{0}", null, null);
        TextExtend.DOText(label, 0, 20, 0.1f, 0f, "{0}", null, null);
        Step(0.6);
        Assert.Equal(1f, label.color.a);
    }

    /// <summary>
    /// A negative opacity means fully opaque, not unchanged: -1 turns the alpha of 0.5 into 1.
    /// Other values are divided by 255.
    /// </summary>
    [Theory]
    [InlineData(-1, 1f)]
    [InlineData(128, 128 / 255f)]
    [InlineData(0, 0f)]
    [InlineData(255, 1f)]
    public void An_eight_bit_opacity_keeps_the_colour(int alpha, float expected)
    {
        var c = ColorExtend.SetAlpha(new Color(0.2f, 0.4f, 0.6f, 0.5f), alpha);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, expected), c);
    }

    [Fact]
    public void Colours_convert_to_hex_digits_with_the_given_opacity_or_fall_back()
    {
        // The digits run red, green, blue, opacity: 0.5 becomes 80 in hex, and so does the opacity
        // of 128. A channel that is not a number gives the fixed fallback colour and a log line.
        Assert.Equal("FF008080", ColorExtend.ConverterColor(new Color(1f, 0f, 0.5f), 128));
        Assert.Equal("00FF00FF", ColorExtend.ConverterColor(Color.green, -1));
        Assert.Equal("#BE0A00", ColorExtend.ConverterColor(new Color(float.NaN, 0f, 0f), 255));
        Assert.Contains(logs, l => l.StartsWith("RGBConverter: "));
    }

    [Fact]
    public void Fade_in_ends_fully_opaque_whatever_it_is_told_and_fade_in_out_returns()
    {
        var a = Label();
        a.color = new Color(1f, 0f, 0f, 0.3f);
        var done = 0;
        GraphicExtend.DOFadeIn(a, 0.2f, 0.1f, 0.5f, 0.5f, () => done++);
        // The alpha drops to 0 at once, before the delay has passed, and neither the 0.3 already
        // set nor the two 0.5 arguments serve as start or end.
        Assert.Equal(0f, a.color.a);
        Step(0.2);
        Assert.InRange(a.color.a, 0.01f, 0.99f);
        Step(0.2);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), a.color);
        Assert.Equal(1, done);

        var b = Label();
        GraphicExtend.DOFadeInOut(b, 0.1f, 0.2f, 0.1f, 0.2f, 0.9f, 0f, true, null);
        // At 0.2 s the alpha stands at its peak of 0.9, and by 0.45 s it is back at the 0.2 it
        // began from.
        Step(0.2);
        Assert.Equal(0.9f, b.color.a, 4);
        Step(0.25);
        Assert.Equal(0.2f, b.color.a, 4);
    }

    [Theory]
    [InlineData(true, true, "Pressed")]
    [InlineData(false, true, "Normal")]
    [InlineData(true, false, "Normal")]
    public void A_trigger_reaches_only_an_active_animator(bool objectActive, bool animatorEnabled, string state)
    {
        var go = new GameObject("Button");
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = AnimatorController.Parse("""
            { "states": [
                { "name": "Normal", "clip": { "length": 1, "loop": true, "curves": [] } },
                { "name": "Pressed", "clip": { "length": 5, "loop": true, "curves": [] } } ],
              "transitions": [ { "trigger": "Pressed", "to": "Pressed" } ] }
            """, "button");
        // Lets the animator enter Normal before the object or the component is switched off.
        world.Step(Dt);
        go.SetActive(objectActive);
        anim.enabled = animatorEnabled;

        AnimatorExtend.SetTrigger(anim, AnimatorBase.Pressed);
        // Both are switched back on before the check, so Normal means the trigger was discarded,
        // not kept for later. Pressed loops, so the state still holds when it is read.
        go.SetActive(true);
        anim.enabled = true;
        Step(0.1);
        Assert.Equal(state, anim.currentStateName);
        AnimatorExtend.SetTrigger(null, AnimatorBase.Pressed);
    }

    [Fact]
    public void A_scale_pulse_rises_then_returns_and_a_new_pulse_takes_over()
    {
        var t = new GameObject("Pulse").transform;
        TransformExtend.DoScale(t, 1.5f, 1f, 0.1f, true);
        // This is 0.1 s of delay and 0.35 s of the one-second pulse, by which time the scale is at
        // its peak; the next 0.65 s brings it home.
        Step(0.1 + 0.35);
        Assert.Equal(1.5f, t.localScale.X, 3);
        Step(0.65);
        Assert.Equal(Vector3.One, t.localScale);

        TransformExtend.DoScale(t, 2f, 1f, 0f, false);
        Step(0.2);
        // Arrives 0.2 s into the growth towards 2; the scale must settle on this later target.
        TransformExtend.DoScale(t, 0.5f, 1f, 0f, false);
        Step(1);
        Assert.Equal(0.5f, t.localScale.X, 3);

        TransformExtend.DoScale(null, 2f, 1f);
        Assert.Contains(logs, l => l.Contains("DoScale"));
    }

    [Fact]
    public void Turns_continue_from_the_last_and_jumps_go_back_and_forth()
    {
        var spin = new GameObject("Spin").transform;
        spin.localPosition = new Vector3(1f, 2f, 0f);
        spin.localEulerAngles = new Vector3(0f, 0f, 30f);
        var spun = 0;
        TransformExtend.DoRotate(spin, 0.5f, 270f, 2, () => spun++, resetLocal: true);
        // The reset clears the height but keeps X, and it happens at the call, before any frame.
        Assert.Equal(new Vector3(1f, 0f, 0f), spin.localPosition);
        Step(0.5);
        Step(0.5 + Dt);
        Assert.Equal(1, spun);
        // Two turns of −270° from 0: −540°, the same as 180°.
        Assert.Equal(-1f, MathF.Cos(spin.localEulerAngles.Z * Mathf.Deg2Rad), 3);

        var jump = new GameObject("Jump").transform;
        var jumped = 0;
        // Two legs of 0.25 s: the first ends at the height of 0.5, the second back at 0, and the
        // callback comes once after both.
        TransformExtend.DoJump(jump, 0.25f, 2, 0.5f, () => jumped++, resetLocal: false);
        Step(0.25);
        Assert.Equal(0.5f, jump.localPosition.Y, 3);
        Step(0.25 + Dt);
        Assert.Equal(0f, jump.localPosition.Y, 3);
        Assert.Equal(1, jumped);
    }
}
