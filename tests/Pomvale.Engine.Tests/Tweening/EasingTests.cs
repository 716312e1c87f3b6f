/*
 * Checks Easing.Evaluate over the Ease enum: exact ends, finite values between, symmetry between
 * the In, Out and InOut forms, and a few known values. AllEases reads the enum itself and feeds
 * two of the theories, so a newly added ease is tested without a change here.
 */
namespace Pomvale.Engine.Tests.Tweening;

public class EasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_ends_at_1_and_is_finite_between(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        for (int i = 1; i < 100; i++) Assert.True(float.IsFinite(Easing.Evaluate(ease, i / 100f)), $"{ease} at {i}%");
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void In_and_out_forms_mirror_each_other_and_in_out_is_half_way_at_the_middle(Ease ease)
    {
        var name = ease.ToString();
        // Linear, Out and InOut eases return here and pass unchecked. InQuad goes on: cutting its
        // first two letters leaves "Quad", so OutQuad and InOutQuad must exist, or Enum.Parse
        // throws and the test fails.
        if (!name.StartsWith("In") || name.StartsWith("InOut")) return;
        var out_ = Enum.Parse<Ease>("Out" + name[2..]);
        var inOut = Enum.Parse<Ease>("InOut" + name[2..]);
        foreach (var t in new[] { 0.1f, 0.3f, 0.5f, 0.8f })
            Assert.Equal(1f - Easing.Evaluate(out_, 1f - t), Easing.Evaluate(ease, t), 4);
        Assert.Equal(0.5f, Easing.Evaluate(inOut, 0.5f), 4);
    }

    [Theory]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.Linear, 0.5f)]
    public void Known_midpoints(Ease ease, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, 0.5f), 5);

    [Fact]
    public void Out_back_overshoots()
    {
        float max = 0f;
        for (int i = 0; i <= 100; i++) max = MathF.Max(max, Easing.Evaluate(Ease.OutBack, i / 100f));
        Assert.True(max > 1.05f);
    }
}
