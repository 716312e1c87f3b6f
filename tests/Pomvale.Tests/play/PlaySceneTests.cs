/*
 * Loads the packaged play field and checks that it reports no errors and has twelve templates
 * keyed under "Fruit/".
 */
using Pomvale.Engine;
using Pomvale.Field;
using Pomvale.Flow;

namespace Pomvale.Tests.Play;

public class PlaySceneTests
{
    [Fact]
    public void The_packaged_play_field_loads_without_a_problem()
    {
        using var field = new PlayField();
        Assert.True(field.Scene.Ok, string.Join("\n", field.Scene.Errors));
        Assert.Equal(12, field.Scene.Templates.Keys.Count(k => k.StartsWith("Fruit/", StringComparison.Ordinal)));
    }
}
