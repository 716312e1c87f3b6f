/*
 * Tests throwing, station moves, weapon data and idle animations through WeaponManager and
 * WeaponScript on a WeaponField. Tests of a throw start from Playing, which leaves a weapon ready
 * at the start station; the others use a bare field, where no data is loaded until the test does
 * it. An entry's speed is the duration of the throw in seconds, so a smaller number is a faster
 * weapon. Fire swaps CurrentWeapon at once, so a test that follows the thrown weapon has to take
 * its reference before firing.
 */
using System.Numerics;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Field;
using Pomvale.Flow;

namespace Pomvale.Tests.Field;

public class WeaponTests
{
    /// <summary>Data loaded, play started and the weapon settled at its start station.</summary>
    private static WeaponField Playing(WeaponDatas? catalogue = null)
    {
        var f = new WeaponField(catalogue);
        DataManager.Load();
        GameStateManager.Play();
        // The move takes 0.25 s and the run 0.3 s, so the weapon has arrived before the test goes
        // on.
        WeaponManager.SetCurrentWeaponPos(PosScreen.InGameStart, 0.25f);
        f.Run(0.3f);
        // Loading and moving to the start already played "sfx_fire"; clearing leaves only the
        // sounds of the test's own steps.
        f.sounds.Clear();
        return f;
    }

    [Theory]
    [InlineData(GameState.Idle)]
    [InlineData(GameState.Ready)]
    [InlineData(GameState.Pause)]
    [InlineData(GameState.GameOver)]
    public void Fire_outside_play_changes_nothing(GameState notPlaying)
    {
        using var f = Playing();
        var weapon = WeaponManager.CurrentWeapon;
        GameStateManager.CurrentState = notPlaying;

        WeaponManager.Fire();
        // Twice the knife's 0.5 s flight, so a throw started by mistake would show in the checks
        // below.
        f.Run(1f);

        Assert.Same(weapon, WeaponManager.CurrentWeapon);
        Assert.Equal(0, f.manager.currentWeaponData!.count);
        Assert.Empty(f.sounds);
        Assert.Equal(WeaponField.StartPos, weapon!.transform.position);
        // A single weapon under the manager shows that no successor was brought out.
        Assert.Single(f.manager.GetComponentsInChildren<WeaponScript>());
    }

    [Fact]
    public void A_throw_through_five_fruits_reports_each_in_turn_and_the_miss_zone_stays_quiet()
    {
        using var f = Playing();
        // Listed from bottom to top, in the order the weapon meets them. The highest fruit, at 2.7
        // with radius 0.3, ends at 3.0, below the miss zone's lower edge at 3.1.
        var ys = new[] { -2f, -0.5f, 1f, 2f, 2.7f };
        foreach (var y in ys) f.Fruit(new Vector3(0f, y, 0f));
        var thrown = WeaponManager.CurrentWeapon!;
        Assert.True(thrown.IsReady);

        WeaponManager.Fire();

        // Already the successor, with no frame stepped in between: it appears at SpawnPosition and
        // is not ready until it has risen to the start.
        var next = WeaponManager.CurrentWeapon!;
        Assert.NotSame(thrown, next);
        Assert.False(thrown.IsReady);
        Assert.False(next.IsReady);
        Assert.Equal(WeaponManager.SpawnPosition, next.transform.position);
        Assert.Equal(1, f.manager.currentWeaponData!.count);

        Assert.True(f.RunUntil(() => !thrown.gameObject.activeSelf, 2f), "the thrown weapon goes back to the pool on arrival");
        // The hit sound follows the hit number up to 4 and then stays there, so the fifth hit
        // repeats "sfx_hit_4". The successor's rise plays no second "sfx_fire".
        Assert.Equal(["sfx_fire", "sfx_hit_1", "sfx_hit_2", "sfx_hit_3", "sfx_hit_4", "sfx_hit_4"], f.sounds);
        Assert.Equal([1, 2, 3, 4, 5], f.hits.Select(h => h.n));
        // The reported position is the fruit's own centre, not the point of contact, so the
        // heights match exactly.
        Assert.Equal(ys, f.hits.Select(h => h.position.Y));
        Assert.Empty(f.misses);
        Assert.True(next.IsReady);
        Assert.Equal(WeaponField.StartPos, next.transform.position);
    }

    [Fact]
    public void A_throw_that_touches_no_fruit_is_one_miss_at_the_miss_zone()
    {
        using var f = Playing();

        WeaponManager.Fire();
        f.Run(1f);

        // A miss carries a hit number of 0 and the position of the zone itself.
        Assert.Equal([(0, WeaponField.MissPos)], f.misses);
        Assert.Empty(f.hits);
        // Hits count per movement: what the weapon hit before this throw does not shield it.
        WeaponManager.CurrentWeapon!.fruitHitCount = 3;
        WeaponManager.Fire();
        f.Run(1f);
        Assert.Equal(2, f.misses.Count);
    }

    [Fact]
    public void Rapid_taps_throw_each_weapon_from_where_it_is_and_every_one_comes_back()
    {
        using var f = Playing();
        var thrown = new List<WeaponScript>();
        var firedFromY = new List<float>();

        // One throw more than the pool size, 0.05 s apart. The sixth goes out after 0.25 s, while
        // the first is still on its 0.5 s flight, so no weapon can have returned for reuse.
        for (int k = 0; k < WeaponManager.PoolSize + 1; k++)
        {
            thrown.Add(WeaponManager.CurrentWeapon!);
            // Read before Fire, which replaces CurrentWeapon. These heights show that a weapon can
            // be thrown before it is ready.
            firedFromY.Add(WeaponManager.CurrentWeapon!.transform.position.Y);
            WeaponManager.Fire();
            f.Run(0.05f);
        }
        Assert.Equal(thrown.Count, thrown.Distinct().Count()); // the pool grows past its five when all are in flight
        // Every weapon after the first was still on its way up from where it appeared.
        Assert.All(firedFromY.Skip(1), y => Assert.InRange(y, WeaponManager.SpawnPosition.Y, WeaponField.StartPos.Y - 0.01f));
        f.Run(1f);

        Assert.All(thrown, w => Assert.False(w.gameObject.activeSelf));
        Assert.Equal(thrown.Count, f.misses.Count);
        Assert.True(WeaponManager.CurrentWeapon!.IsReady);
        Assert.Equal(thrown.Count, f.manager.currentWeaponData!.count);
    }

    [Fact]
    public void The_throw_runs_straight_up_in_the_weapons_time_with_out_cubic_easing()
    {
        using var f = Playing();
        var thrown = WeaponManager.CurrentWeapon!;
        var speed = f.manager.currentWeaponData!.speed;
        Time.timeScale = 0.5f; // game time runs at half speed: the throw takes twice as long in real time
        WeaponManager.Fire();

        var samples = new List<(float t, Vector3 p)>();
        var t0 = Time.time;
        // The margin keeps rounding in the summed time from adding one frame after the throw has
        // ended.
        while (Time.time - t0 < speed - 1e-4f)
        {
            f.world.Step(WeaponField.Dt);
            samples.Add((Time.time - t0, thrown.transform.position));
        }

        // At half speed the 0.5 s throw takes 1 s of real time, which is 60 frames, give or take
        // one.
        Assert.Equal(2 * speed / WeaponField.Dt, samples.Count, 1.0);
        foreach (var (t, p) in samples)
        {
            var u = 1f - MathF.Min(t / speed, 1f);
            // Halfway through, at 0.25 s of 0.5 s, u is 0.5 and the eased share is 1 - 0.125 =
            // 0.875, so the weapon is already at -3.5 + 8 * 0.875 = 3.5.
            var expected = WeaponField.StartPos.Y + (WeaponField.EndPos.Y - WeaponField.StartPos.Y) * (1f - u * u * u);
            Assert.Equal(0f, p.X);
            Assert.Equal(expected, p.Y, 0.01f);
        }
    }

    [Fact]
    public void Station_moves_play_the_fire_sound_only_on_a_change_and_never_for_hide()
    {
        using var f = new WeaponField();
        Assert.Equal(PosScreen.Hide, WeaponManager.currentPos);
        Assert.Empty(f.sounds); // appearing hidden makes no sound

        // The rows run in order on one field, so whether a row counts as a change depends on the
        // row before it. The value 7 names no station: it falls back to the main place and normal
        // scale, but still sounds because it differs from InGameStart.
        var steps = new (PosScreen to, bool sound, Transform at, float scale)[]
        {
            (PosScreen.Main, true, f.mainPos, 1f),
            (PosScreen.Main, false, f.mainPos, 1f),
            (PosScreen.Galerry, true, f.galleryPos, 1.65f),
            (PosScreen.Hide, false, f.hidePos, 1f),
            (PosScreen.InGameStart, true, f.startPos, 1f),
            ((PosScreen)7, true, f.mainPos, 1f),
        };
        foreach (var (to, sound, at, scale) in steps)
        {
            f.sounds.Clear();
            WeaponManager.SetCurrentWeaponPos(to, 0.25f);
            // Runs exactly as long as the move, which must end precisely on the station and its
            // scale.
            f.Run(0.25f);
            var w = WeaponManager.CurrentWeapon!.transform;
            Assert.Equal(sound ? ["sfx_fire"] : Array.Empty<string>(), f.sounds);
            Assert.Equal(at.position, w.position);
            Assert.Equal(new Vector3(scale), w.localScale);
        }
    }

    [Fact]
    public void Loaded_data_dresses_the_weapon_and_shows_it_in_the_menu()
    {
        using var f = new WeaponField();
        var weapon = WeaponManager.CurrentWeapon!;
        // A weapon exists before any data does; loading only dresses it.
        Assert.Null(f.manager.currentWeaponData);

        DataManager.Load();
        f.Run(0.25f);

        var knife = f.data.weaponDatas!.list![0];
        Assert.Same(knife, f.manager.currentWeaponData);
        Assert.Same(knife.mainSprite, weapon.spriteRenderer!.sprite);
        Assert.Equal(PosScreen.Main, WeaponManager.currentPos);
        Assert.Equal(f.mainPos.position, weapon.transform.position);
        // Loading moves the weapon from Hide to Main, which counts as a change and therefore
        // sounds once.
        Assert.Equal(["sfx_fire"], f.sounds);
    }

    [Theory]
    [InlineData(0f, 0f, 0.55f, 0.55f)]
    [InlineData(0.45f, 0.65f, 0.45f, 0.65f)]
    public void Fill_data_takes_the_entrys_look_and_a_default_collider_for_size_zero(float w, float h, float expectedW, float expectedH)
    {
        using var f = new WeaponField();
        var weapon = WeaponManager.CurrentWeapon!;
        var entry = WeaponField.Weapon("saw", 0.5f, size: new Vector2(w, h));

        // Passing Color.clear means no tint, so the sprite is expected to turn white rather than
        // transparent.
        weapon.FillData(entry, Color.clear, false);

        Assert.Equal(new Vector2(expectedW, expectedH), weapon.boxCollider!.size);
        Assert.Equal(Color.white, weapon.spriteRenderer!.color);
        Assert.Same(entry.mainSprite, weapon.spriteRenderer.sprite);
        Assert.Equal(entry.colorParticle, weapon.particleRotate!.startColor.color);
        Assert.Equal(entry.colorTrail.Evaluate(0.5f), weapon.trailRenderer!.colorGradient.Evaluate(0.5f));
        Assert.False(weapon.particleShine!.gameObject.activeSelf);

        var preview = new Color(0.2f, 0.2f, 0.2f, 1f);
        // Any other colour is taken as given, and the last argument decides whether the shine
        // object is shown.
        weapon.FillData(entry, preview, true);
        Assert.Equal(preview, weapon.spriteRenderer.color);
        Assert.True(weapon.particleShine.gameObject.activeSelf);
    }

    [Fact]
    public void Choosing_another_weapon_restyles_the_current_one_at_once()
    {
        using var f = new WeaponField();
        DataManager.Load();
        var weapon = WeaponManager.CurrentWeapon!;
        var axe = f.data.weaponDatas!.list![1];

        f.data.weaponDatas.Current = axe;

        // Checked without stepping a frame, so the restyling has to happen inside the assignment
        // to Current.
        Assert.Same(axe, f.manager.currentWeaponData);
        Assert.Same(axe.mainSprite, weapon.spriteRenderer!.sprite);
        Assert.Equal(AnimationType.Jump, weapon.animationType);
        Assert.Equal(f.data.weaponDatas.unlockedList, WeaponManager.WeaponDataList);
    }

    [Fact]
    public void Idle_animations_spin_then_bob_on_the_inner_visual()
    {
        using var f = new WeaponField();
        var weapon = WeaponManager.CurrentWeapon!;
        var visual = weapon.animationTransform!;

        weapon.SetRotateThenJump(0.5f);
        f.Run(3 * WeaponField.Dt);
        // Three frames are 0.05 s, and 1440 * 0.05 = 72 degrees. Clockwise is negative, which Spun
        // turns into 288.
        Assert.Equal(360f - 72f, Spun(visual), 0.5f); // 1440° a second, clockwise
        Assert.Equal(0f, visual.localPosition.Y);
        f.Run(0.45f + 0.5f);
        // The 0.5 s spin makes 720 degrees, two whole turns, and so ends upright. The next 0.5 s
        // lifts the visual to JumpHeight, and another 0.5 s brings it down.
        Assert.Equal(0f, Spun(visual), 1f);
        Assert.Equal(WeaponScript.JumpHeight, visual.localPosition.Y, 0.005f);
        f.Run(0.5f);
        Assert.Equal(0f, visual.localPosition.Y, 0.005f);

        weapon.animationType = AnimationType.Rotate;
        f.Run(3 * WeaponField.Dt);
        // Setting animationType starts the new animation at once, from zero and back at height 0:
        // 960 degrees a second over 0.05 s is 48.
        Assert.Equal(360f - 48f, Spun(visual), 0.5f); // 720° in 0.75 s
        Assert.Equal(0f, visual.localPosition.Y);
    }

    [Fact]
    public void The_fastest_weapon_still_hits_a_small_fruit_at_thirty_frames_a_second()
    {
        var catalogue = Pomvale.Data.CatalogueJson.Load<WeaponDatas, WeaponData>("data/weapons");
        Assert.NotNull(catalogue);
        // Speed is a duration, so the smallest value belongs to the fastest weapon.
        var fastest = catalogue!.list!.MinBy(w => w.speed)!;
        using var f = Playing(WeaponField.Catalogue(fastest));
        const float dt = 1f / 30f;
        var fruitY = -2.4f;
        const float radius = 0.2f;
        f.Fruit(new Vector3(0f, fruitY, 0f), radius);
        var thrown = WeaponManager.CurrentWeapon!;
        // On the shared vertical line, fruit and weapon touch when their centres are closer than
        // the fruit's radius plus half the box height.
        var reach = radius + thrown.boxCollider!.size.Y / 2f;

        WeaponManager.Fire();
        var framePoses = new List<float>();
        while (thrown.gameObject.activeSelf)
        {
            f.world.Step(dt);
            framePoses.Add(thrown.transform.position.Y);
        }

        // No frame leaves the weapon on the fruit: only the swept path can touch it.
        Assert.DoesNotContain(framePoses, y => MathF.Abs(y - fruitY) < reach);
        Assert.Equal([1], f.hits.Select(h => h.n));
    }

    private static float Spun(Transform t)
    {
        // The remainder keeps the sign of the angle, so -72 stays -72 here and becomes 288 on the
        // next line.
        var z = t.localEulerAngles.Z % 360f;
        return z < 0 ? z + 360f : z;
    }
}
