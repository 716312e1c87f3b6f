/*
 * Pins down how a level number becomes a count of steps and a difficulty factor for each step. The
 * step formula is called directly, while the factors first need a world and a component that holds
 * the difficulty curve.
 */
using Pomvale.Engine;
using Pomvale.Flow;

namespace Pomvale.Tests.Flow;

public class GameLevelManagerTests
{
    /// <summary>
    /// With base 3 each band of levels is three times as long as the one before: 3 levels have 3
    /// steps, the next 9 have 4, the next 27 have 5. The bands therefore end at 3, 12, 39, 120 and
    /// so on, and levels below 1 get the steps of level 1.
    /// </summary>
    [Theory]
    [InlineData(-5, 3)]
    [InlineData(0, 3)]
    [InlineData(1, 3)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(12, 4)]
    [InlineData(13, 5)]
    [InlineData(39, 5)]
    [InlineData(40, 6)]
    [InlineData(120, 6)]
    [InlineData(121, 7)]
    [InlineData(363, 7)]
    [InlineData(364, 8)]
    [InlineData(1092, 8)]
    public void Step_count_grows_geometrically(int level, int steps) => Assert.Equal(steps, GameLevelManager.GetStep(level, 3));

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void A_base_below_one_is_treated_as_one(int levelDelta) =>
        Assert.Equal(GameLevelManager.GetStep(5, 1), GameLevelManager.GetStep(5, levelDelta));

    [Fact]
    public void Factors_follow_the_worked_example_with_an_identity_curve()
    {
        _ = new World();
        var m = new GameObject("levels").AddComponent<GameLevelManager>();
        m.difficultCurve = AnimationCurve.Linear(0, 0, 1, 1);

        // With the identity curve, factor i is 1 + level / 100 + 0.1 * i, counting i from 0.
        Assert.Equal([1.01f, 1.11f, 1.21f], GameLevelManager.GetCurrentLevelDetail(1).Select(f => MathF.Round(f, 4)));
        Assert.Equal([1.49f, 1.59f, 1.69f, 1.79f, 1.89f, 1.99f], GameLevelManager.GetCurrentLevelDetail(49).Select(f => MathF.Round(f, 4)));

        // Beyond the top level the steps keep growing but the difficulty does not.
        var high = GameLevelManager.GetCurrentLevelDetail(400);
        Assert.Equal(8, high.Count);
        Assert.Equal(1.49f, high[0], 4);
        for (int i = 1; i < high.Count; i++) Assert.Equal(0.1f, high[i] - high[i - 1], 4);
    }
}
