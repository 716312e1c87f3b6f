/*
 * Drives single tweens through a World and checks their values, callbacks and handles. Each test
 * makes its own World, starts tweens on a transform, a Box or a pair of delegates, then steps time
 * by hand and compares exact or rounded results. Later tests turn to what happens between tweens
 * and their surroundings: kills from callbacks, destroyed targets, reused cores, throwing
 * callbacks and allocation. The order in which tweens are created matters in some tests, as it
 * sets their turn within a frame.
 */
using System.Numerics;

namespace Pomvale.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// A plain object as tween target, with no transform or scene behind it. Its property pairs a
    /// getter and a setter as static lambdas, which capture nothing, so one instance serves every
    /// Box.
    /// </summary>
    private sealed class Box
    {
        public float value;
        public static readonly FloatProperty<Box> Value = new(static b => b.value, static (b, v) => b.value = v);
    }

    /// <summary>
    /// Steps exactly n frames of dt each, where Run takes a time span and cuts it into frames of at
    /// most 0.25 seconds.
    /// </summary>
    private static void Steps(World world, int n, double dt)
    {
        for (int i = 0; i < n; i++) world.Step(dt);
    }

    [Fact]
    public void Move_reaches_the_exact_end_after_its_delay_and_calls_back_in_order()
    {
        var world = new World();
        var t = new GameObject("a").transform;
        t.position = new Vector3(0.1f, 0.3f, 0f);
        var calls = new List<string>();
        var end = new Vector3(0.7f, -1.3f, 0.2f);
        t.DOMove(end, 1f).SetEase(Ease.Linear).SetDelay(0.5f)
            .OnStart(() => calls.Add("start")).OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));

        world.Step(0.25);
        Assert.Equal(new Vector3(0.1f, 0.3f, 0f), t.position);
        Assert.Empty(calls);
        // This frame ends at 0.5, just as the delay runs out, so the start callback fires here.
        // Half a second later the linear move is half done: x is 0.1 + 0.6 * 0.5 = 0.4.
        world.Step(0.25);
        Assert.Equal(["start"], calls);
        world.Run(0.5);
        Assert.Equal(0.4f, t.position.X, 4);
        world.Run(0.5);
        Assert.Equal(end, t.position);
        Assert.Equal(["start", "complete", "kill"], calls);
        Assert.Equal(0, world.Tweens.Count);
    }

    [Fact]
    public void A_tween_started_inside_a_frame_counts_time_from_the_next_frame()
    {
        var world = new World();
        var box = new Box();
        // This frame is over before the tween exists and must not count towards it: after the next
        // 0.5 seconds the value is 0.5, not 0.6.
        world.Step(0.1);
        var t = Tween.To(box, Box.Value, 1f, 1f).SetEase(Ease.Linear);
        world.Run(0.5);
        Assert.Equal(0.5f, box.value, 5);
        _ = t;
    }

    [Theory]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 1f)]
    [InlineData(LoopType.Restart, 2, 1f)]
    [InlineData(LoopType.Incremental, 2, 2f)]
    public void Finite_loops_end_where_their_type_says(LoopType type, int loops, float expected)
    {
        var world = new World();
        var box = new Box();
        var completed = 0;
        Tween.To(box, Box.Value, 1f, 1f).SetLoops(loops, type).SetEase(Ease.InCubic).OnComplete(() => completed++);
        // A loop of 1 second takes four frames. The two extra frames show that the end value stays
        // put and that completion is reported once for the whole tween, not once per loop.
        Steps(world, loops * 4 + 2, 0.25);
        Assert.Equal(expected, box.value);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Yoyo_plays_back_and_incremental_rotation_adds_whole_turns()
    {
        var world = new World();
        var box = new Box();
        Tween.To(box, Box.Value, 1f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        // A quarter of the way into the second, backward loop: 1 - 0.25 = 0.75.
        world.Run(1.25);
        Assert.Equal(0.75f, box.value, 5);

        var t = new GameObject("spin").transform;
        t.DOLocalRotate(new Vector3(0, 0, 360), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(2, LoopType.Incremental);
        world.Run(0.5);
        Assert.Equal(180f, t.localEulerAngles.Z, 3);
        // Now 1.5 seconds in, the second loop has started from 360 and added half a turn, giving
        // 540. The angle must come back as written, not wrapped into 0 to 360.
        world.Run(1.0);
        Assert.Equal(540f, t.localEulerAngles.Z, 3);
        world.Run(0.5);
        Assert.Equal(720f, t.localEulerAngles.Z);
    }

    [Fact]
    public void Endless_loops_keep_running_and_fast_rotation_takes_the_short_way()
    {
        var world = new World();
        var box = new Box();
        var tw = Tween.To(box, Box.Value, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        // 100 seconds of game time, or 200 loops of half a second.
        Steps(world, 1000, 0.1);
        Assert.True(tw.IsActive());
        Assert.InRange(box.value, 0f, 1f);

        var t = new GameObject("r").transform;
        t.localEulerAngles = new Vector3(0, 0, 350);
        t.DOLocalRotate(new Vector3(0, 0, 10), 1f).SetEase(Ease.Linear);
        // From 350 to 10 the short way is 20 degrees forward, so half way is 360. The long way
        // back would give 180.
        world.Run(0.5);
        Assert.Equal(360f, t.localEulerAngles.Z, 3);
    }

    [Fact]
    public void A_curve_eases_each_loop_of_an_endless_incremental_turn()
    {
        var world = new World();
        var holder = new GameObject("holder").transform;
        // The middle key puts the curve at 0.8 at half time, so the first loop stands at 0.8 *
        // -360 = -288. One second later the second loop is at the same point on top of a full
        // turn: -360 - 288 = -648. A curve applied to the whole run instead of each loop could not
        // give both.
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 0.8f, 0.4f, 0.4f), new Keyframe(1, 1));
        holder.DOLocalRotate(new Vector3(0, 0, -360), 1f, RotateMode.FastBeyond360).SetEase(curve).SetLoops(-1, LoopType.Incremental);
        world.Run(0.5);
        Assert.Equal(-288f, holder.localEulerAngles.Z, 3);
        world.Run(1);
        Assert.Equal(-648f, holder.localEulerAngles.Z, 3);
    }

    [Fact]
    public void Relative_adds_to_the_start_value()
    {
        var world = new World();
        var t = new GameObject("a").transform;
        t.localPosition = new Vector3(1, 2, 0);
        // Relative makes the given vector an offset: (1, 2, 0) + (0, 3, 0) ends at (1, 5, 0).
        t.DOLocalMove(new Vector3(0, 3, 0), 1f).SetRelative();
        world.Run(1);
        Assert.Equal(new Vector3(1, 5, 0), t.localPosition);
    }

    [Theory]
    [InlineData(false, true, 0.5f, 0, 1)]
    [InlineData(true, true, 1f, 1, 1)]
    [InlineData(true, false, 1f, 0, 0)]
    [InlineData(false, false, 0.5f, 0, 0)]
    public void Kill_with_and_without_completing(bool complete, bool callbacks, float value, int completes, int kills)
    {
        var world = new World();
        var box = new Box();
        int c = 0, k = 0;
        // The box serves as both target and id, so the static Kill below can find the tween
        // without its handle.
        var tw = Tween.To(box, Box.Value, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => c++).OnKill(() => k++).SetId(box);
        world.Run(0.5);
        if (callbacks) tw.Kill(complete);
        else Assert.Equal(1, Tween.Kill(box, complete, withCallbacks: false));
        // Runs past the tween's natural end, so a kill that failed to stop it would show up as a
        // value of 1 or as extra callbacks.
        world.Run(1.5);
        Assert.Equal((value, completes, kills), (box.value, c, k));
        Assert.False(tw.IsActive());
    }

    [Fact]
    public void Kill_by_id_and_by_target_stops_only_the_matching_tweens()
    {
        var world = new World();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var box = new Box();
        a.DOMoveX(5, 1f);
        a.DOScale(2f, 1f);
        b.DOMoveX(5, 1f);
        Tween.To(box, Box.Value, 1f, 1f).SetId("counter");
        Tween.DelayedCall(0.5f, () => box.value = -1f).SetId(42);

        // DOKill matches by target and returns 2 for the move and the scale on a, leaving b's move
        // alone. The counter and the delayed call are then killed by their ids, a string and a
        // number, so the box stays at 0.
        Assert.Equal(2, a.DOKill());
        Assert.Equal(1, Tween.Kill("counter"));
        Assert.Equal(1, Tween.Kill(42));
        world.Run(1);
        Assert.Equal((0f, 5f, 0f, 1f), (a.position.X, b.position.X, box.value, a.localScale.X));
    }

    [Fact]
    public void Unscaled_tweens_run_at_time_scale_0_and_scaled_ones_freeze()
    {
        var world = new World();
        var scaled = new Box();
        var real = new Box();
        var fired = false;
        Tween.To(scaled, Box.Value, 1f, 1f).SetEase(Ease.Linear);
        Tween.To(real, Box.Value, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        // With no third argument the delayed call runs on unscaled time: it fires below although
        // the time scale is 0.
        Tween.DelayedCall(0.5f, () => fired = true);
        Time.timeScale = 0f;
        world.Run(0.5);
        Assert.Equal((0f, 0.5f, true), (scaled.value, real.value, fired));
        Time.timeScale = 0.5f;
        // At half speed these 0.5 seconds count as 0.25 for the scaled tween, while the unscaled
        // one gets the full 0.5 and reaches its end.
        world.Run(0.5);
        Assert.Equal((0.25f, 1f), (scaled.value, real.value));
    }

    [Fact]
    public void A_tween_killed_from_another_tweens_callback_in_the_same_frame_does_not_run_again()
    {
        var world = new World();
        var victim = new Box();
        var updates = 0;
        var completed = false;
        var target = Tween.To(victim, Box.Value, 1f, 1f).SetEase(Ease.Linear).OnUpdate(() => updates++).OnComplete(() => completed = true);
        // Created after its target, so in the frame at 0.5 the target has already had its turn
        // when this call kills it. The update count is therefore read after that frame and must
        // not grow.
        Tween.DelayedCall(0.5f, () => target.Kill(), false);
        // This one is killed before its own turn in the frame: it must not move in that frame either.
        var later = new Box();
        // Declared ahead so that the lambda can capture the variable. The real handle is assigned
        // only after the delayed call exists, which gives the killer the earlier turn in the
        // frame.
        Tween laterTween = default;
        Tween.DelayedCall(0.5f, () => laterTween.Kill(), false);
        laterTween = Tween.To(later, Box.Value, 1f, 1f).SetEase(Ease.Linear);
        world.Step(0.25);
        world.Step(0.25);
        var atKill = updates;
        world.Run(1);
        Assert.Equal(atKill, updates);
        Assert.False(completed);
        // Only the first frame moved it; the kill in the second came before its turn, so it stays
        // at 0.25 rather than 0.5.
        Assert.Equal(0.25f, later.value, 5);
        Assert.Equal(0, world.Tweens.Count);
    }

    [Fact]
    public void A_tween_whose_target_was_destroyed_stops_quietly()
    {
        var world = new World();
        var go = new GameObject("doomed");
        int updates = 0;
        var completed = false;
        var tw = go.transform.DOMoveX(3, 1f).OnComplete(() => completed = true).OnUpdate(() => updates++);
        world.Step(0.25);
        // With its target gone the tween ends as if killed without completing: no OnComplete, no
        // more updates, and its handle turns inactive.
        SceneObject.Destroy(go);
        world.Step(0.25);
        var atDestroy = updates;
        world.Run(2);
        Assert.Equal(atDestroy, updates);
        Assert.False(completed);
        Assert.False(tw.IsActive());
    }

    [Fact]
    public void Pause_and_play_hold_the_tween_where_it_is()
    {
        var world = new World();
        var box = new Box();
        var tw = Tween.To(box, Box.Value, 1f, 1f).SetEase(Ease.Linear).SetId("p");
        world.Step(0.25);
        tw.Pause();
        // A full second passes while paused, as long as the tween itself. After Play the next
        // frame goes on from 0.25 to 0.5, so paused time is not caught up.
        Steps(world, 4, 0.25);
        Assert.Equal(0.25f, box.value, 5);
        Assert.Equal(1, Tween.Play("p"));
        world.Step(0.25);
        Assert.Equal(0.5f, box.value, 5);
    }

    [Fact]
    public void Virtual_floats_and_stale_handles()
    {
        var world = new World();
        var seen = new List<float>();
        // The setter is called once per frame with the new value, four frames of 2.5 each; the
        // start value 10 is not reported.
        var first = Tween.Float(10f, 20f, 1f, seen.Add).SetEase(Ease.Linear);
        float timeScaleLike = 1f;
        // Tweens a captured local through a getter and a setter, with no target object. It ends at
        // 0.5 seconds and must then hold exactly 0.25 while the other tween goes on.
        Tween.To(() => timeScaleLike, v => timeScaleLike = v, 0.25f, 0.5f).SetEase(Ease.InCubic);
        world.Run(0.5);
        world.Run(0.5);
        Assert.Equal([12.5f, 15f, 17.5f, 20f], seen);
        Assert.Equal(0.25f, timeScaleLike);

        // The finished tween's core is reused; the old handle must not reach the new tween.
        var box = new Box();
        var next = Tween.To(box, Box.Value, 1f, 1f);
        // Were the old handle to reach the new tween, Kill would finish it at once and SetLoops
        // would make it endless. The checks below catch both: it is still active here, and it ends
        // by itself after 1 second.
        first.Kill(true);
        first.SetLoops(-1);
        Assert.True(next.IsActive());
        world.Run(1);
        Assert.Equal(1f, box.value);
        Assert.False(next.IsActive());
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_tween_still_completes()
    {
        var world = new World();
        var box = new Box();
        var logged = new List<string>();
        void OnLog(LogLevel l, string m) => logged.Add(m);
        // Log.Written is a static event, so the handler is removed in the finally block even if an
        // assertion or a step throws; otherwise it would outlive the test.
        Log.Written += OnLog;
        try
        {
            Tween.To(box, Box.Value, 1f, 1f).OnStart(() => throw new InvalidOperationException("boom"));
            world.Run(1);
        }
        finally { Log.Written -= OnLog; }
        Assert.Equal(1f, box.value);
        Assert.Contains(logged, m => m.Contains("boom"));
    }

    [Fact]
    public void Shakes_started_one_after_another_allocate_nothing_once_warm()
    {
        var world = new World();
        Random01.Seed(3);
        var targets = Enumerable.Range(0, 6).Select(i => new GameObject("jar" + i).transform).ToArray();
        var next = 0;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // A new shake of a different length every few frames, on whichever pooled core comes free.
                if (i % 5 == 0) targets[next++ % targets.Length].DOShakePosition(0.2f + (next % 4) * 0.2f, new Vector3(0.1f), 30, 90f);
                world.Step(1 / 60.0);
            }
        }
        // The warm-up lets pools and lists grow to their working size. Its 60 shakes are whole
        // cycles of the 6 targets and the 4 lengths, so the measured round repeats the same
        // pattern of targets and lengths. The counter covers the current thread only, which keeps
        // other threads' allocations out of it.
        Frames(300);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Shake_moves_the_local_position_within_strength_and_returns_exactly()
    {
        var world = new World();
        Random01.Seed(7);
        var t = new GameObject("jar").transform;
        t.localPosition = new Vector3(0.5f, -3.2f, 0f);
        var start = t.localPosition;
        var done = false;
        t.DOShakePosition(1f, new Vector3(0.1f, 0.1f, 0f), 10, 90f).OnComplete(() => done = true);
        var moved = false;
        // 59 frames of 1/60 stop just short of the 1 second shake, so each check sees it still
        // running. The bound of 0.1001 leaves room for float rounding, and the moved flag keeps a
        // shake that does nothing from passing.
        for (int i = 0; i < 59; i++)
        {
            world.Step(1 / 60.0);
            var d = t.localPosition - start;
            moved |= d.Length() > 0.01f;
            Assert.True(MathF.Abs(d.X) <= 0.1001f && MathF.Abs(d.Y) <= 0.1001f, $"frame {i}: {d}");
        }
        // Takes the time past 1 second, where the position must equal the start bit for bit, with
        // no offset left over.
        world.Step(0.1);
        Assert.True(moved);
        Assert.True(done);
        Assert.Equal(start, t.localPosition);
    }

    [Fact]
    public void Jump_ends_at_the_target_and_rises_on_the_way()
    {
        var world = new World();
        var t = new GameObject("cup").transform;
        // One jump of height 1: at half time the object is half way along x and at the top of its
        // arc, (1, 1, 0), then lands exactly on the target.
        t.DOJump(new Vector3(2, 0, 0), 1f, 1, 1f).SetEase(Ease.Linear);
        world.Run(0.5);
        Assert.Equal(new Vector3(1, 1, 0), t.position);
        world.Run(0.5);
        Assert.Equal(new Vector3(2, 0, 0), t.position);
    }
}
