/*
 * Checks how FruitManager plans levels, lays out their steps, reacts to slices and pulses to
 * beats. CreateLevel only plans: it fills stepLevels with fruit kinds and stocks the pools. Init
 * then lays out the current step over several frames and calls back when done, after which tests
 * slice the spawned fruits and step until they have reached the blender. Every test gets its own
 * FruitField, whose recorders hold the reports, sounds and arrivals compared here.
 */
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Field;
using Pomvale.Flow;
using Pomvale.Screens;

namespace Pomvale.Tests.Field;

public class FruitManagerTests
{
    /// <summary>
    /// Lists the kinds in layout order, so a comparison covers both the choice of kind and the
    /// position.
    /// </summary>
    private static List<string?> Kinds(StepLevel step) => [.. step.fruits.Select(s => s.id)];

    [Fact]
    public void Each_group_is_one_kind_and_the_last_step_uses_one_kind_throughout()
    {
        using var f = new FruitField();
        f.AddFruit("apple");
        f.AddFruit("locked", unlocked: false);
        // The locked entry is left out of the count: apple, kiwi and plum have unlocked indices 0,
        // 1 and 2.
        f.AddFruit("kiwi");
        f.AddFruit("plum");
        f.AddShape([2, 1, 1, 3]);
        f.AddRotation();
        // Starts from a value other than zero so that the reset to 0 can be seen.
        GameStatistics.Process = 5;

        f.fruits.CreateLevel();

        Assert.Equal(3, f.fruits.stepLevels.Count); // level 1
        Assert.Equal(3, f.fruits.levelDetail!.Count);
        // The first step starts at unlocked index 2; index 3 wraps to 3 modulo 2 = 1.
        Assert.Equal(["plum", "plum", "kiwi", "plum", "kiwi", "kiwi", "kiwi"], Kinds(f.fruits.stepLevels[0]));
        // The second step starts at index 0, so its four groups take 0, 1, 2 and then 3, which
        // wraps to 1: apple, kiwi, plum, kiwi.
        Assert.Equal(["apple", "apple", "kiwi", "plum", "kiwi", "kiwi", "kiwi"], Kinds(f.fruits.stepLevels[1]));
        Assert.Equal(Enumerable.Repeat<string?>("kiwi", 7), Kinds(f.fruits.stepLevels[2]));
        // Three steps of 2 + 1 + 1 + 3 = 7 fruits.
        Assert.Equal(21f, GameStatistics.TotalProcess);
        Assert.Equal(0f, GameStatistics.Process);
        Assert.Equal(0, f.fruits.currentStep);
    }

    [Theory]
    [InlineData(1, "kiwi")] // only kiwi is unlocked
    [InlineData(0, "apple")] // nothing unlocked: the first catalogue fruit
    public void With_fewer_than_two_unlocked_fruits_every_fruit_is_the_one_fallback_kind(int unlocked, string expected)
    {
        using var f = new FruitField();
        f.AddFruit("apple", unlocked: false);
        f.AddFruit("kiwi", unlocked: unlocked == 1);
        f.AddFruit("plum", unlocked: false);
        f.AddShape([2, 2, 2]);
        f.AddRotation();

        f.fruits.CreateLevel();
        // A second level meets the same shortage, yet only one log line is expected for both.
        f.fruits.CreateLevel();

        Assert.All(f.fruits.stepLevels, s => Assert.Equal(Enumerable.Repeat<string?>(expected, 6), Kinds(s)));
        Assert.Single(f.Lines("[FruitManager] CreateStep"));
    }

    [Fact]
    public void Pools_are_filled_once_for_every_kind_so_later_levels_copy_and_allocate_nothing()
    {
        using var f = new FruitField();
        var apple = f.AddFruit("apple");
        var kiwi = f.AddFruit("kiwi");
        var plum = f.AddFruit("plum", unlocked: false);
        f.AddShape([2, 1]);
        f.AddShape([4, 4, 1]);
        f.AddRotation();
        // The pool is looked up by the template's game object, so each kind has its own count.
        int Idle(SkinData s) => ObjectPool.For(((FruitScript)s.fruitScript!).gameObject).IdleCount;

        f.fruits.CreateLevel();
        // Any kind, the locked one too, may fill the largest formation (9) on a last step, with the last step's halves still out.
        Assert.All(new[] { apple, kiwi, plum }, s => Assert.Equal(18, Idle(s)));

        // Plum is unlocked only after the pools were filled; it must be usable without its pool
        // growing.
        plum.isUnlocked = true;
        // One level is created after the unlock and before measuring, so that any one-time growth
        // stays outside the measurement.
        f.fruits.CreateLevel();
        var before = GC.GetAllocatedBytesForCurrentThread();
        f.fruits.CreateLevel();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Still 18, twice the largest formation of 4 + 4 + 1: planning a level takes no fruit out
        // of the pools.
        Assert.All(new[] { apple, kiwi, plum }, s => Assert.Equal(18, Idle(s)));
        // Without plum in the plan, the unlocked kind would not have been exercised at all.
        Assert.Contains(f.fruits.stepLevels, step => step.fruits.Contains(plum));
    }

    [Fact]
    public void A_step_is_laid_out_in_game_time_and_a_second_request_meanwhile_is_dropped()
    {
        using var f = new FruitField();
        f.AddFruit("apple");
        f.AddFruit("kiwi");
        var shape = f.AddShape([5, 7]);
        f.AddRotation();
        // At half speed each 0.001 s frame below is 0.0005 s of game time, which separates waits
        // in game time from waits in real time.
        Time.timeScale = 0.5f;
        f.world.Step(FruitField.Dt);

        float? doneAt = null;
        var dropped = false;
        var start = Time.time;
        f.fruits.Init(() => doneAt = Time.time - start);
        // 0.1 s of real time is 0.05 s of game time, well inside the 0.24 s creation phase, so the
        // second Init arrives during the layout.
        f.Run(0.1f, 0.001f);
        f.fruits.Init(() => dropped = true);
        Assert.True(f.fruits.initializing);

        Assert.True(f.RunUntil(() => doneAt is not null, 5f, 0.001f));
        // 12 × 0.02 s to create, 12 × 0.05 s to grow, in game time (twice as long in real time here).
        Assert.InRange(doneAt!.Value, 0.84f, 0.84f + 24 * 0.0006f);
        // 0.84 s at half speed is 1.68 s; the upper bound leaves room for the opening 1/60 s step
        // and the overshoot.
        Assert.InRange(Time.unscaledTime, 1.68f, 1.75f);
        Assert.False(f.fruits.initializing);
        // A request that had been queued instead of dropped would get its chance to run in this
        // extra second.
        f.Run(1f);
        Assert.False(dropped);

        var spawned = f.fruits.spawnList;
        // The list is reported once for the whole step, not once per fruit.
        Assert.Equal([12], f.listSizes);
        Assert.Equal(12, FruitManager.totalFruit);
        for (int k = 0; k < spawned.Count; k++)
        {
            var fruit = spawned[k];
            Assert.Same(f.shapes.transform, fruit.transform.parent);
            Assert.Same(fruit.transform, fruit.fruitSliceTransform!.parent); // the copy spins its own parts
            Assert.Same(fruit.transform, fruit.transformRight!.parent);
            Assert.Equal(shape.posList[k].localPosition, fruit.transform.localPosition);
            // Later fruits fly longer: the first takes 0.32 s and the twelfth 0.32 + 11 × 0.02 =
            // 0.54 s.
            Assert.Equal(0.32f + 0.02f * k, fruit.timeMove, 5);
            Assert.Same(f.blender, fruit.targetToMove);
            Assert.Equal(1f, fruit.transform.localScale.X, 4);
            // Group 0 spins one way, the other group the other.
            Assert.Equal(k < 5 ? -1 : 1, Math.Sign(fruit.fruitSliceTransform!.eulerAngles.Z));
        }
        Assert.Equal(6.5f / 1.01f, f.shapes.currentRotationSpeed, 4);
        Assert.Same(f.fruits.stepLevels[0], f.fruits.currentStepLevel);
    }

    [Fact]
    public void A_layout_stopped_half_way_leaves_the_next_one_a_whole_step_and_only_its_own_callback()
    {
        using var f = new FruitField();
        f.AddFruit("apple");
        f.AddShape([3, 4]);
        f.AddRotation();
        f.world.Step(FruitField.Dt);

        var calls = new List<string>();
        f.fruits.Init(() => calls.Add("stopped"));
        // At 0.02 s per fruit only two or three of the seven have been created by now.
        f.Run(0.05f, 0.001f);
        Assert.True(f.fruits.initializing);
        f.fruits.StopAllCoroutines();
        // The stopped coroutine can no longer clear this flag, and a request made during a layout
        // is dropped, so it is cleared by hand before the next Init.
        f.fruits.initializing = false;

        f.fruits.Init(() => calls.Add("whole"));
        Assert.True(f.RunUntil(() => calls.Count > 0, 5f, 0.001f));
        // Gives a leftover callback of the stopped layout time to show up in calls.
        f.Run(1f);
        Assert.Equal(["whole"], calls);
        // Exactly seven, so fruits from the stopped layout are not left in the list beside the new
        // ones.
        Assert.Equal(7, f.fruits.spawnList.Count);
        Assert.Equal(7, FruitManager.totalFruit);
        Assert.All(f.fruits.spawnList, fruit => Assert.Equal(1f, fruit.transform.localScale.X, 4));
    }

    [Theory]
    [InlineData(Quality.High)]
    [InlineData(Quality.Low)]
    public void A_level_played_through(Quality quality)
    {
        using var f = new FruitField();
        QualityManager.Quality = quality;
        var apple = f.AddFruit("apple");
        var kiwi = f.AddFruit("kiwi");
        f.AddShape([5, 6]); // 11 fruits: one more than there are combo sounds
        f.AddRotation();
        var shareShots = new List<(int step, int slice)>();
        FruitScript? lastFruit = null;
        Action<FruitScript?> watch = s =>
        {
            // The extra reports of the last step carry no fruit and must not overwrite lastFruit.
            if (s is null) return;
            lastFruit = s;
            // totalFruit is already lowered when the report comes, so 11 minus it is the number of
            // the slice: 7 left means the fourth.
            if (f.fruits.IsShareShotMoment()) shareShots.Add((f.fruits.currentStep, 11 - FruitManager.totalFruit));
        };
        // The event is static and would keep this handler after the test, which is why the finally
        // block removes it.
        FruitManager.OnFruitSliced += watch;
        try
        {
            for (int step = 0; step < 3; step++)
            {
                var ready = false;
                f.fruits.Init(() => ready = true);
                Assert.True(f.RunUntil(() => ready, 5f));
                // Sounds and reports are counted per step, while the step and level counters run
                // on through the whole level.
                f.sounds.Clear();
                f.sliceReports.Clear();

                // Iterates over a copy, because fruits leave spawnList as they arrive, and
                // changing a list during enumeration throws.
                foreach (var fruit in f.fruits.spawnList.ToList())
                {
                    fruit.Slice(0, 0.3f, 0.5f, -1f);
                    f.Run(0.05f);
                }
                // totalFruit drops with the slice itself; spawnList empties only later, when the
                // pieces reach the blender.
                Assert.Equal(0, FruitManager.totalFruit);
                var expected = step < 2 ? 11 : 22; // on the last step a second report without a fruit follows each slice
                Assert.Equal(expected, f.sliceReports.Count);
                Assert.Equal(step < 2 ? 0 : 11, f.sliceReports.Count(r => r is null));
                // Reports alternate fruit, null, fruit, null, so the nulls sit at the odd indices
                // 1, 3, ... 21.
                if (step == 2) Assert.All(Enumerable.Range(0, 11), i => Assert.Null(f.sliceReports[2 * i + 1]));

                Assert.True(f.RunUntil(() => f.fruits.spawnList.Count == 0, 5f));
                // The eleventh slice has no sound of its own and repeats the tenth.
                Assert.Equal([.. Enumerable.Range(1, 10).Select(i => "sfx_combo_" + i), "sfx_combo_10"], f.sounds);
                // The last step is announced as a completed level, not as a completed step, so the
                // counter goes 1, 2 and stays at 2.
                Assert.Equal(step < 2 ? step + 1 : 2, f.stepsCompleted);
            }

            Assert.Equal(1, f.levelsCompleted);
            Assert.Equal(2, f.levelAtCompletion); // the level is already raised when completion is announced
            // One past the last index, 2, until ResetLevelStep is called.
            Assert.Equal(3, f.fruits.currentStep);
            Assert.Equal(33f, GameStatistics.Process);
            // Only the sum is fixed, as the split between the two kinds depends on the plan.
            Assert.Equal(33, apple.count + kiwi.count);
            Assert.Equal(33, f.arrivals.Count);
            // Only one moment qualifies, the fourth slice of the second step, and none at low
            // quality.
            Assert.Equal(quality == Quality.Low ? [] : [(1, 4)], shareShots);

            // Arrived fruits go back to their pool 2 s later.
            Assert.True(lastFruit!.gameObject.activeInHierarchy);
            f.Run(2.1f);
            Assert.False(lastFruit.gameObject.activeInHierarchy);
            Assert.Contains(ObjectPool.Of(lastFruit.gameObject)?.Template, new[] { ((FruitScript)apple.fruitScript!).gameObject, ((FruitScript)kiwi.fruitScript!).gameObject });

            // Back to the menu and again: the same steps are replayed.
            var steps = f.fruits.stepLevels.ToList();
            f.fruits.ResetLevelStep();
            var again = false;
            f.fruits.Init(() => again = true);
            Assert.True(f.RunUntil(() => again, 5f));
            // Compared with a copy taken before the reset; a newly planned level would hold other
            // step objects.
            Assert.Equal(steps, f.fruits.stepLevels);

            // The replayed step reuses the cut fruits, whole again and cut as new ones are.
            f.Run(0.3f);
            Assert.Contains(lastFruit, f.fruits.spawnList);
            Assert.All(f.fruits.spawnList, fruit =>
            {
                Assert.False(fruit.isSliced);
                Assert.True(fruit.colliderObj!.enabled);
                Assert.True(fruit.fruitSliceTransform!.gameObject.activeSelf);
                Assert.Equal(System.Numerics.Vector3.Zero, fruit.transformLeft!.localPosition);
                Assert.Equal(System.Numerics.Vector3.One, fruit.transform.localScale);
            });
            var counted = apple.count + kiwi.count;
            f.sliceReports.Clear();
            f.fruits.spawnList[0].Slice(0, 0.3f, 0.5f, -1f);
            // A reused fruit must carry one set of handlers: any left over from its earlier use
            // would report this slice twice and raise the count by two.
            Assert.Single(f.sliceReports);
            Assert.Equal(counted + 1, apple.count + kiwi.count);
        }
        finally
        {
            FruitManager.OnFruitSliced -= watch;
        }
    }

    [Fact]
    public void Loading_the_profile_gives_every_fruit_template_its_kind()
    {
        using var f = new FruitField();
        var skin = f.AddFruit("kiwi");
        var template = (FruitScript)skin.fruitScript!;
        // Overwrites the id that FruitTemplate set, so the final check can pass only if Load
        // assigns it again from the catalogue.
        template.id = "unset";

        DataManager.Load();

        Assert.Equal("kiwi", template.id);
    }

    [Fact]
    public void A_fruit_that_cannot_be_created_is_logged_and_skipped()
    {
        using var f = new FruitField();
        f.AddFruit("apple");
        f.AddFruit("kiwi").fruitScript = null; // a catalogue entry whose template never resolved
        f.AddShape([2, 2]);
        f.AddRotation();
        f.fruits.CreateLevel();
        // Planning works from catalogue entries alone, so kiwi is planned even though it has no
        // template; it fails only when laid out.
        Assert.Equal(["apple", "apple", "kiwi", "kiwi"], Kinds(f.fruits.stepLevels[0]));

        var ready = false;
        f.fruits.Init(() => ready = true);
        Assert.True(f.RunUntil(() => ready, 5f));

        // One line for each of the two kiwis, while the two apples are still created and counted.
        Assert.Equal(2, f.Lines("DOInit Instantiate: ").Count());
        Assert.Equal([2], f.listSizes);
        Assert.Equal(2, FruitManager.totalFruit);
        Assert.All(f.fruits.spawnList, s => Assert.Equal("apple", s.id));
    }

    [Fact]
    public void Beats_walk_through_the_fruits_and_every_nth_beat_pulses_the_whole_group()
    {
        using var f = new FruitField();
        var states = new GameObject("States").AddComponent<GameStateManager>();
        f.AddFruit("apple");
        f.AddFruit("kiwi");
        f.AddShape([3]);
        f.AddRotation();
        var ready = false;
        f.fruits.Init(() => ready = true);
        Assert.True(f.RunUntil(() => ready, 5f));
        f.Run(0.5f);
        var spawned = f.fruits.spawnList;
        spawned[2].isSliced = true; // still flying to the blender

        // Peak scale of every fruit and of the group during one beat's pulse.
        float[] Beat()
        {
            // One call is one beat. The 20 frames that follow, a third of a second, cover its
            // whole pulse, as the next beat expects a scale of 1 from what has just pulsed.
            f.fruits.SpectrumExtend_OnRhythmHandle(1f);
            var peaks = new float[4];
            for (int i = 0; i < 20; i++)
            {
                f.world.Step(FruitField.Dt);
                // localScale is relative to the parent, so a pulse of the group leaves the fruits'
                // own values at 1.
                for (int k = 0; k < 3; k++) peaks[k] = MathF.Max(peaks[k], spawned[k].transform.localScale.X);
                peaks[3] = MathF.Max(peaks[3], f.fruits.transform.localScale.X);
            }
            return peaks;
        }

        GameStateManager.CurrentState = GameState.Wait;
        Near([1f, 1f, 1f, 1f], Beat());
        // Outside Play a beat neither pulses nor advances the beat counter, so the first beat in
        // Play is still beat 0.
        Assert.Equal(0, f.fruits.fruitScaleOnBeat);

        GameStateManager.CurrentState = GameState.Play;
        Near([1f, 1f, 1f, 1.1f], Beat()); // beat 0 of 3: the group
        Near([1f, 1.25f, 1f, 1f], Beat()); // then the fruits in turn
        Near([1f, 1f, 1f, 1f], Beat()); // the sliced fruit keeps its turn but does not pulse
        // Beat 3 modulo 3 fruits is 0 again, the group's turn; fruit 0 therefore gets no pulse of
        // its own.
        Near([1f, 1f, 1f, 1.1f], Beat());
        Assert.Equal(1f, f.fruits.transform.localScale.X, 3);
        SceneObject.DestroyImmediate(states.gameObject);
    }

    private static void Near(float[] expected, float[] actual)
    {
        // The pulse is sampled once per frame, so the highest scale seen may lie slightly off the
        // true peak; 0.02 allows for that.
        for (int i = 0; i < expected.Length; i++)
            Assert.True(MathF.Abs(expected[i] - actual[i]) < 0.02f, $"scale {i}: expected {expected[i]}, got {actual[i]}");
    }
}
