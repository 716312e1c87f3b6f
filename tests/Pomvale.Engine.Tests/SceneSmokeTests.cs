/*
 * Steps a fresh world by hand to check when a behaviour's callbacks run: Awake inside
 * AddComponent, Start once across two steps, and Update once in each step.
 */
using Pomvale.Engine;

namespace Pomvale.Engine.Tests;

public class SceneSmokeTests
{
    private sealed class Counter : Behaviour
    {
        public int awake, start, update;
        protected internal override void Awake() => awake++;
        protected internal override void Start() => start++;
        protected internal override void Update() => update++;
    }

    [Fact]
    public void Behaviour_gets_awake_start_and_updates()
    {
        var world = new World();
        var c = new GameObject("a").AddComponent<Counter>();
        Assert.Equal(1, c.awake);
        world.Step(1 / 60.0);
        world.Step(1 / 60.0);
        Assert.Equal((1, 1, 2), (c.awake, c.start, c.update));
    }
}
