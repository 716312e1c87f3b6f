/*
 * Fixes the order in which behaviours receive their callbacks as they are created, switched on and
 * off, and destroyed. Probe writes each callback with its object's name to one static log, and the
 * tests step a world and compare that log. Awake and OnEnable run at once when a component joins
 * an active object, Start waits for a step, and destruction is carried out in a step after the
 * updates. Because the log is shared by all probes, it is emptied before each test.
 */
namespace Pomvale.Engine.Tests.Scene;

public class LifecycleTests
{
    private sealed class Probe : Behaviour
    {
        public static readonly List<string> Log = [];
        public int updates;
        /// <summary>
        /// Lets a test run code in the middle of the Update walk, after the call has been counted
        /// and logged.
        /// </summary>
        public Action<Probe>? onUpdate;

        private string Who => gameObject.name;
        protected internal override void Awake() => Log.Add($"{Who}.Awake");
        protected internal override void OnEnable() => Log.Add($"{Who}.OnEnable");
        protected internal override void Start() => Log.Add($"{Who}.Start");
        protected internal override void Update()
        {
            updates++;
            Log.Add($"{Who}.Update");
            onUpdate?.Invoke(this);
        }
        protected internal override void OnDisable() => Log.Add($"{Who}.OnDisable");
        protected internal override void OnDestroy() => Log.Add($"{Who}.OnDestroy");
    }

    private sealed class SelfDisabling : Behaviour
    {
        /// <summary>
        /// The constructor is given no game object, so the enabled setter has to work before the
        /// component belongs to one.
        /// </summary>
        public SelfDisabling() => enabled = false;
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this runs before every one of them
    /// and no entries carry over.
    /// </summary>
    public LifecycleTests() => Probe.Log.Clear();

    [Fact]
    public void Awake_and_OnEnable_at_creation_Start_before_the_first_Update_then_OnDisable_and_OnDestroy()
    {
        var world = new World();
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        Assert.Equal(["a.Awake", "a.OnEnable"], Probe.Log);
        world.Step(0.1);
        world.Step(0.1);
        SceneObject.Destroy(go);
        // Destroy only queues the object: it still counts as alive and gets one more Update in the
        // next step, before OnDisable and OnDestroy.
        Assert.True(go);
        world.Step(0.1);
        Assert.False(go);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.Update", "a.Update", "a.OnDisable", "a.OnDestroy"], Probe.Log);
    }

    [Fact]
    public void SetActive_on_a_parent_cascades_and_an_inactive_object_wakes_only_when_activated()
    {
        var world = new World();
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.transform);
        var probe = child.AddComponent<Probe>();
        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        world.Step(0.1);
        Assert.Equal(0, probe.updates);

        // Added under an inactive parent, so even Awake is held back until the parent is
        // activated.
        var sleeper = new GameObject("s", parent.transform).AddComponent<Probe>();
        Assert.DoesNotContain("s.Awake", Probe.Log);
        parent.SetActive(true);
        world.Step(0.1);
        // The probe on c was awake before and gets only OnEnable again, while s gets its first
        // Awake. The Start of c comes this late because its parent was switched off before any
        // step had run.
        Assert.Equal(["c.Awake", "c.OnEnable", "c.OnDisable", "c.OnEnable", "s.Awake", "s.OnEnable", "c.Start", "s.Start", "c.Update", "s.Update"], Probe.Log);
        Assert.True(sleeper.isActiveAndEnabled);
    }

    [Fact]
    public void A_component_added_during_Update_starts_and_updates_from_the_next_frame()
    {
        var world = new World();
        var host = new GameObject("host").AddComponent<Probe>();
        Probe? added = null;
        host.onUpdate = p =>
        {
            if (added is null) added = new GameObject("late").AddComponent<Probe>();
        };
        world.Step(0.1);
        Assert.Equal(0, added!.updates);
        Assert.DoesNotContain("late.Start", Probe.Log);
        world.Step(0.1);
        Assert.Equal(1, added.updates);
        // Every Start of a frame runs before its first Update.
        Assert.Equal(["late.Awake", "late.OnEnable", "late.Start", "host.Update", "late.Update"], Probe.Log.Skip(4).Take(5));
    }

    [Fact]
    public void Destroy_with_a_delay_waits_for_game_time()
    {
        var world = new World();
        var go = new GameObject("a");
        SceneObject.Destroy(go, 0.5f);
        world.Step(0.25);
        Assert.True(go);
        Time.timeScale = 0.5f;
        // Game time is now 0.25 + 0.125 = 0.375, so the object lives; by unscaled time the 0.5
        // would already be up.
        world.Step(0.25);
        Assert.True(go);
        // Reaches exactly 0.5, which is enough: the delay counts as over on equality.
        world.Step(0.25);
        Assert.False(go);
    }

    [Fact]
    public void Destroying_an_inactive_hierarchy_never_wakes_it()
    {
        var world = new World();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c", parent.transform);
        child.AddComponent<Probe>();
        var grand = new GameObject("g", child.transform);
        grand.AddComponent<Probe>();
        SceneObject.Destroy(parent);
        world.Step(0.1);
        // Behaviours that never woke get no OnDisable or OnDestroy either, yet their objects do
        // end up destroyed.
        Assert.Empty(Probe.Log);
        Assert.False(child);
        Assert.False(grand);
        Assert.DoesNotContain(world.Roots, r => r.IsDestroyed);
    }

    [Fact]
    public void Destroying_an_active_hierarchy_disables_and_destroys_every_behaviour_once()
    {
        var world = new World();
        var parent = new GameObject("p");
        parent.AddComponent<Probe>();
        new GameObject("c", parent.transform).AddComponent<Probe>();
        Probe.Log.Clear();
        SceneObject.Destroy(parent);
        // A second request for the same object must not repeat the callbacks; with two probes,
        // each count below stays at 2.
        SceneObject.Destroy(parent);
        world.Step(0.1);
        Assert.Equal(2, Probe.Log.Count(l => l.EndsWith("OnDestroy")));
        Assert.Equal(2, Probe.Log.Count(l => l.EndsWith("OnDisable")));
        Assert.Empty(world.Roots);
    }

    [Fact]
    public void Switches_made_during_the_Update_walk_count_from_where_the_walk_has_got_to()
    {
        var world = new World();
        // ToArray matters, since walking the lazy query again would create new objects. Creation
        // order is also the update order, so indices 0 to 5 stand for a to f.
        var p = "abcdef".Select(n => new GameObject(n.ToString()).AddComponent<Probe>()).ToArray();
        // Pooled copies, asleep: they are never updated, however many there are.
        var dormant = Enumerable.Range(0, 200).Select(i => new GameObject("z" + i).AddComponent<Probe>()).ToArray();
        foreach (var z in dormant) z.gameObject.SetActive(false);
        world.Step(0.1);
        p[0].enabled = false;
        p[5].enabled = false;
        p[2].onUpdate = c =>
        {
            p[0].enabled = true;  // behind the walk: from the next frame
            p[5].enabled = true;  // ahead: this frame
            p[3].enabled = false; // ahead: skipped
            c.enabled = false;    // off and on again: still once
            c.enabled = true;
            // Makes the switches happen in one frame only, so the second step shows their lasting
            // effect: a is back and d stays off.
            c.onUpdate = null;
        };
        Probe.Log.Clear();
        world.Step(0.1);
        Assert.Equal(["b", "c", "e", "f"], Updates());
        Probe.Log.Clear();
        world.Step(0.1);
        Assert.Equal(["a", "b", "c", "e", "f"], Updates());
        Assert.All(dormant, z => Assert.Equal(0, z.updates));

        // Reduces the log to the names of the updated objects in call order, for example
        // "b.Update" to "b".
        static string[] Updates() => [.. Probe.Log.Where(l => l.EndsWith(".Update")).Select(l => l[..^".Update".Length])];
    }

    [Fact]
    public void A_behaviour_disabled_in_its_constructor_is_added_without_OnEnable()
    {
        var world = new World();
        var b = new GameObject("a").AddComponent<SelfDisabling>();
        world.Step(0.1);
        Assert.False(b.isActiveAndEnabled);
        b.enabled = true;
        Assert.True(b.isActiveAndEnabled);
    }
}
