/*
 * Checks that event subscriptions made through a behaviour end with its enabled period or with its
 * life. Listener hooks two handlers to a static event, one from OnEnable and one from Awake, and
 * the test compares their counts as the object is disabled, re-enabled, copied and destroyed.
 */
namespace Pomvale.Engine.Tests.Scene;

public class SubscriptionTests
{
    private static event Action? Ping;

    private sealed class Listener : Behaviour
    {
        public int whileEnabled, whileAlive;
        protected internal override void Awake() => SubscribeUntilDestroyed(() => Ping += Alive, () => Ping -= Alive);
        protected internal override void OnEnable() => Subscribe(() => Ping += Enabled, () => Ping -= Enabled);
        private void Enabled() => whileEnabled++;
        private void Alive() => whileAlive++;
    }

    [Fact]
    public void Subscriptions_end_with_disabling_or_destroying_and_a_copy_starts_its_own()
    {
        var world = new World();
        var go = new GameObject("listener");
        var l = go.AddComponent<Listener>();
        Ping?.Invoke();
        Assert.Equal((1, 1), (l.whileEnabled, l.whileAlive));

        l.enabled = false;
        Ping?.Invoke();
        Assert.Equal((1, 2), (l.whileEnabled, l.whileAlive));

        l.enabled = true; // enabled again: heard once, not twice
        go.SetActive(false);
        go.SetActive(true);
        Ping?.Invoke();
        Assert.Equal((2, 3), (l.whileEnabled, l.whileAlive));

        var copy = SceneObject.Instantiate(go).GetComponent<Listener>()!;
        (copy.whileEnabled, copy.whileAlive) = (0, 0);
        Ping?.Invoke();
        Assert.Equal((1, 1), (copy.whileEnabled, copy.whileAlive));

        SceneObject.Destroy(go);
        world.Step(0.1);
        Ping?.Invoke();
        // The ping before the destruction raised these to 3 and 4; the one after it adds nothing.
        Assert.Equal((3, 4), (l.whileEnabled, l.whileAlive));
        SceneObject.Destroy(copy.gameObject);
        world.Step(0.1);
        // An event without handlers is null, so this shows that no subscription was left behind.
        Assert.Null(Ping);
    }
}
