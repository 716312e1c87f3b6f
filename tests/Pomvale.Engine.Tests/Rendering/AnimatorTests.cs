/*
 * Drives Animator and AnimatorController through a World stepped in slices of 0.1 s, checking
 * state names, clock values and the transforms and colours the clips write. Most tests build a
 * small rig from the inline Pulse controller, while the packaged ones load real JSON through
 * Assets. Tests that need game objects create the World first, then the objects, then set triggers
 * and step. Triggers show their effect on the next step, so expected times count that step too.
 * Assets.Root, Time.timeScale and Log.Written are shared statics, so code that changes them
 * restores them in a finally block.
 */
namespace Pomvale.Engine.Tests.Rendering;

public class AnimatorTests
{
    private const double Dt = 0.1;

    /// <summary>
    /// Walks up from the test binaries' folder until a directory holds the solution file. At the
    /// file system root Parent is null, which ends the loop and leads to the throw.
    /// </summary>
    private static string AssetsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pomvale.sln"))) return Path.Combine(dir.FullName, "assets");
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// Runs the body against the repository's assets. The cache is cleared after both root changes,
    /// because an entry loaded under one root would otherwise answer for the same name under the
    /// other. Loaded objects may be used after the root is put back, as the callers do.
    /// </summary>
    private static T WithPackagedAssets<T>(Func<T> body)
    {
        var old = Assets.Root;
        Assets.Root = AssetsFolder();
        Assets.ClearCache();
        try { return body(); }
        finally
        {
            Assets.Root = old;
            Assets.ClearCache();
        }
    }

    /// <summary>
    /// An empty path animates the Animator's own object and "Child" the child of that name. The
    /// Pulse transition has no "from", so any state takes it, Pulse itself included; Spin is taken
    /// only from Rest. Pulse does not loop and falls back to the default state at its end. Rest
    /// animates only the scale, so the child's alpha and rotation are not reset by it.
    /// </summary>
    private const string Pulse = """
    {
      "defaultState": "Rest",
      "states": [
        { "name": "Rest", "clip": { "length": 0, "curves": [ { "path": "", "property": "localScale.x", "keys": [[0, 1]] } ] } },
        { "name": "Pulse", "clip": { "length": 1, "curves": [
            { "path": "", "property": "localScale.x", "keys": [[0, 1], [0.5, 2], [1, 1.5]] },
            { "path": "Child", "property": "color.a", "keys": [[0, 1], [1, 0]] } ] } },
        { "name": "Spin", "clip": { "length": 2, "loop": true, "curves": [
            { "path": "Child", "property": "localEulerAngles.z", "keys": [[0, 0], [2, 360]] } ] } }
      ],
      "transitions": [
        { "trigger": "Pulse", "to": "Pulse" },
        { "from": "Rest", "trigger": "Spin", "to": "Spin" }
      ]
    }
    """;

    /// <summary>
    /// Builds the object tree the controller's paths refer to; renaming "Child" would leave its
    /// curves without a target. Returns the animator and the child's renderer, so that tests can
    /// read both ends of a clip.
    /// </summary>
    private static (Animator anim, SpriteRenderer child) Rig(string json = Pulse)
    {
        var go = new GameObject("rig");
        var child = new GameObject("Child", go.transform).AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = AnimatorController.Parse(json, "pulse");
        return (anim, child);
    }

    [Fact]
    public void Trigger_plays_the_clip_at_its_times_then_returns_to_the_default_state()
    {
        var world = new World();
        var (anim, child) = Rig();
        world.Step(Dt);
        Assert.Equal("Rest", anim.currentStateName);

        anim.SetTrigger("Pulse");
        world.Step(Dt); // t = 0.1
        Assert.Equal("Pulse", anim.currentStateName);
        // A fifth of the way from key (0, 1) to key (0.5, 2) gives 1 + 0.2 = 1.2, while the
        // child's alpha has fallen a tenth of the way from 1 to 0.
        Assert.Equal(1.2f, anim.transform.localScale.X, 4);
        Assert.Equal(0.9f, child.color.a, 4);
        for (int i = 0; i < 4; i++) world.Step(Dt); // t = 0.5
        Assert.Equal(2f, anim.transform.localScale.X, 4);
        for (int i = 0; i < 5; i++) world.Step(Dt); // t = 1.0: the end, back to Rest
        Assert.Equal("Rest", anim.currentStateName);
        // Pulse ends on a scale of 1.5, so a value of 1 shows that Rest's own curve was applied in
        // the same step that left Pulse.
        Assert.Equal(1f, anim.transform.localScale.X, 4);
        Assert.Equal(0f, child.color.a, 4); // not animated by Rest: keeps the clip's last value
    }

    [Fact]
    public void Triggers_wait_for_a_state_that_takes_them_and_retrigger_restarts()
    {
        var world = new World();
        var (anim, child) = Rig();
        anim.SetTrigger("Pulse");
        world.Step(Dt);
        anim.SetTrigger("Spin"); // only Rest takes Spin: it waits
        for (int i = 0; i < 3; i++) world.Step(Dt);
        Assert.Equal("Pulse", anim.currentStateName);
        anim.SetTrigger("Pulse");
        world.Step(Dt);
        // The clock stood at 0.4 before this step. Reading 0.1 proves that the trigger restarted
        // the running state instead of being ignored.
        Assert.Equal(0.1f, anim.currentStateTime, 4);
        // Pulse goes from 0.1 to 1.0 in nine steps and returns to Rest; the tenth step takes Spin
        // and advances it to 0.1.
        for (int i = 0; i < 10; i++) world.Step(Dt); // Pulse ends, Rest takes the waiting Spin
        Assert.Equal("Spin", anim.currentStateName);
        for (int i = 0; i < 25; i++) world.Step(Dt); // looping: 2.6 s into a 2 s clip
        // 2.6 s wraps to 0.6 s in the 2 s loop, and 0.6 / 2 × 360 = 108 degrees.
        Assert.Equal(108f, child.transform.localEulerAngles.Z, 2);

        anim.SetTrigger("NoSuchTrigger");
        world.Step(Dt);
        Assert.Equal("Spin", anim.currentStateName);
    }

    /// <summary>
    /// Clock time is step × speed: one step at speed 2 gives 0.2, and two unscaled steps at speed 1
    /// bring it to 0.4 although timeScale is 0.
    /// </summary>
    [Fact]
    public void Speed_Play_and_unscaled_mode_drive_the_clock()
    {
        var world = new World();
        var (anim, _) = Rig();
        anim.speed = 2f;
        anim.Play("Pulse");
        world.Step(Dt);
        Assert.Equal(0.2f, anim.currentStateTime, 4);
        anim.speed = 1f;
        anim.updateMode = AnimatorUpdateMode.UnscaledTime;
        Time.timeScale = 0f;
        try
        {
            world.Step(Dt);
            world.Step(Dt);
            Assert.Equal(0.4f, anim.currentStateTime, 4);
        }
        finally
        {
            Time.timeScale = 1f;
        }
        // An unknown state name leaves the current state alone. Disabling and enabling then
        // returns to the default state at once, with no step in between.
        anim.Play("Missing");
        Assert.Equal("Pulse", anim.currentStateName);
        anim.enabled = false;
        anim.enabled = true;
        Assert.Equal("Rest", anim.currentStateName);
    }

    /// <summary>
    /// Stepping the world must move only the spawned copies: the inactive template and a recycled
    /// copy keep their clocks. Waking a copy again must drop the state and time of its earlier use.
    /// </summary>
    [Fact]
    public void Pooled_copies_advance_only_while_spawned_and_each_wakes_in_its_default_state()
    {
        var world = new World();
        var (template, _) = Rig();
        template.gameObject.SetActive(false);
        var pool = ObjectPool.For(template.gameObject);
        pool.Prewarm(3);
        var a = pool.Spawn(null).GetComponent<Animator>()!;
        a.SetTrigger("Spin");
        world.Step(Dt);
        world.Step(Dt);
        Assert.Equal(("Spin", 0.2f), (a.currentStateName, a.currentStateTime));

        var b = pool.Spawn(null).GetComponent<Animator>()!;
        ObjectPool.RecycleToPool(a.gameObject);
        world.Step(Dt);
        Assert.Equal(0.2f, a.currentStateTime, 4); // asleep in the pool
        Assert.Equal(0.1f, b.currentStateTime, 4);
        Assert.Equal(0f, template.currentStateTime);

        // The pool hands back the copy recycled last, so the Rest state checked below belongs to
        // the same animator that was left in Spin at 0.2 s.
        Assert.Same(a, pool.Spawn(null).GetComponent<Animator>());
        world.Step(Dt);
        Assert.Equal(("Rest", 0.1f), (a.currentStateName, a.currentStateTime));
    }

    [Fact]
    public void The_packaged_fruit_half_slashes_holds_and_comes_back_whole()
    {
        var world = new World();
        var controller = WithPackagedAssets(() => Assets.Load<AnimatorController>("animations/fruit_half"));
        Assert.NotNull(controller);
        var half = new GameObject("Left");
        var sprite = new GameObject("Sprite", half.transform).AddComponent<SpriteRenderer>();
        var anim = half.AddComponent<Animator>();
        anim.runtimeAnimatorController = controller;

        // A speed of 2.5 turns each 0.1 s step into 0.25 s of clip time, so two steps reach 0.5
        // and all seven cover 1.75.
        anim.speed = 2f / 0.8f;
        anim.SetTrigger("Slash");
        for (int i = 0; i < 2; i++) world.Step(Dt); // clip time 0.5
        Assert.Equal("Slash", anim.currentStateName);
        Assert.Equal(-20f, sprite.transform.localEulerAngles.Z, 3);
        for (int i = 0; i < 5; i++) world.Step(Dt);
        Assert.Equal("Sliced", anim.currentStateName);
        Assert.Equal(-30f, sprite.transform.localEulerAngles.Z, 3);
        Assert.Equal(0.85f, sprite.color.a, 3);

        // Sliced keeps its rotation and faded alpha until this trigger; one step must then restore
        // both, or a reused half would appear already cut.
        anim.SetTrigger("Normal");
        world.Step(Dt);
        Assert.Equal("Normal", anim.currentStateName);
        Assert.Equal(0f, sprite.transform.localEulerAngles.Z, 3);
        Assert.Equal(1f, sprite.color.a, 3);
    }

    [Fact]
    public void The_packaged_blender_and_cocktail_answer_their_triggers()
    {
        var world = new World();
        var (blender, cocktail) = WithPackagedAssets(() =>
            (Assets.Load<AnimatorController>("animations/blender"), Assets.Load<AnimatorController>("animations/cocktail")));
        Assert.NotNull(blender);
        Assert.NotNull(cocktail);
        // Trigger names and their order are compared exactly as the controller lists them, so the
        // spelling must match the packaged JSON.
        Assert.Equal(["Idle", "Normal", "Bumb"], blender.triggers);
        Assert.Equal(["Jump"], cocktail.triggers);

        var b = new GameObject("Blender").AddComponent<Animator>();
        b.runtimeAnimatorController = blender;
        b.SetTrigger("Bumb");
        for (int i = 0; i < 4; i++) world.Step(Dt);
        Assert.Equal("Normal", b.currentStateName); // a bump settles into Normal

        var c = new GameObject("Cocktail");
        var body = new GameObject("Body", c.transform);
        var anim = c.AddComponent<Animator>();
        anim.runtimeAnimatorController = cocktail;
        world.Step(Dt);
        // The body is hidden by a zero scale before any trigger, and only Jump brings it to full
        // size.
        Assert.Equal(0f, body.transform.localScale.X);
        anim.SetTrigger("Jump");
        for (int i = 0; i < 15; i++) world.Step(Dt);
        Assert.Equal(1.5f, anim.currentStateTime, 3);
        Assert.Equal(1f, body.transform.localScale.X, 3);
    }

    /// <summary>
    /// Each row pairs a label, used only in the failure message, with a controller that must be
    /// rejected. The bad key, for example, is [0]: a time without a value.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "not json", "{ states: " },
        { "no states", """{ "states": [] }""" },
        { "unknown property", """{ "states": [ { "name": "A", "clip": { "curves": [ { "property": "size.w", "keys": [[0, 1]] } ] } } ] }""" },
        { "transition to nowhere", """{ "states": [ { "name": "A" } ], "transitions": [ { "trigger": "T", "to": "B" } ] }""" },
        { "bad key", """{ "states": [ { "name": "A", "clip": { "curves": [ { "property": "localScale.x", "keys": [[0]] } ] } } ] }""" },
        { "number as text", """{ "states": [ { "name": "A", "speed": "fast" } ] }""" },
        { "duplicate state", """{ "states": [ { "name": "A" }, { "name": "A" } ] }""" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_controllers_are_format_errors(string label, string json)
    {
        // Recording the exception rather than asserting a throw lets the message name the failing
        // row. When nothing is thrown ex is null, so the check fails as well.
        var ex = Record.Exception(() => AnimatorController.Parse(json, "bad"));
        Assert.True(ex is FormatException, $"{label}: {ex?.GetType().Name}");
    }

    /// <summary>
    /// Parse throws on bad input, but loading through Assets must turn that into null plus a log
    /// line that names both the asset and the faulty field.
    /// </summary>
    [Fact]
    public void A_malformed_packaged_controller_is_logged_and_loads_as_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("pomvale-anim");
        var old = Assets.Root;
        var lines = new List<string>();
        void OnLine(LogLevel level, string line) => lines.Add(line);
        Log.Written += OnLine;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "animations"));
            File.WriteAllText(Path.Combine(dir.FullName, "animations", "broken.json"), "{ \"states\": 3 }");
            Assets.Root = dir.FullName;
            Assets.ClearCache();
            Assert.Null(Assets.Load<AnimatorController>("animations/broken"));
            Assert.Contains(lines, l => l.Contains("broken") && l.Contains("states"));
        }
        finally
        {
            Log.Written -= OnLine;
            Assets.Root = old;
            Assets.ClearCache();
            dir.Delete(true);
        }
    }

    [Fact]
    public void Steady_animation_allocates_nothing()
    {
        var world = new World();
        var (anim, _) = Rig();
        anim.SetTrigger("Spin");
        // Taking the trigger and the first frames may allocate, so they run before the measurement
        // starts.
        for (int i = 0; i < 5; i++) world.Step(Dt);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Advance is called directly to keep the rest of World.Step out of the count. The 50 calls
        // cover 2.5 s, more than one 2 s loop, so the wrap is measured too.
        for (int i = 0; i < 50; i++) world.Rendering.Advance(0.05f, 0.05f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
