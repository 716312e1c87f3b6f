/*
 * Drives the blender inside a CocktailField and reads back its layers, bubble rate, sounds,
 * animation state and shot callbacks. SetLevel lights one layer and moves currentIndex on,
 * ResetLevel jumps to a given count, and CreateCocktail starts the blend and calls back half way
 * through the duration it is given. Animation states and shots need the world to advance, so those
 * tests call Step or Run before they assert.
 */
using Pomvale.Engine;
using Pomvale.Field;

namespace Pomvale.Tests.Field;

public class BlenderTests
{
    /// <summary>
    /// Eighths are exact in binary, so colours can be compared without a tolerance: Shade(2) is
    /// (0.25, 0.75, 0.5, 1).
    /// </summary>
    private static Color Shade(int k) => new(k / 8f, 1f - k / 8f, 0.5f, 1f);

    [Fact]
    public void Layers_fill_bottom_first_and_a_full_blender_ignores_the_ninth()
    {
        using var f = new CocktailField();
        var b = f.blender;
        var rates = new List<float>();

        for (int k = 0; k < CocktailField.Layers; k++)
        {
            b.SetLevel(Shade(k));
            // Read after each fill, the rate is four times the index of the layer just lit: 0 for
            // the first, 28 for the eighth.
            rates.Add(b.particleBumble!.rateOverTime);
            Assert.Equal(Shade(k), b.particleBumb!.startColor.color);
            Assert.True(b.particleBumb.isPlaying);
        }
        f.world.Step(CocktailField.Dt);
        Assert.Equal("Bumb", b.anim!.currentStateName);

        // With eight layers lit this call must leave everything as it was: index 8, rate 28, eight
        // sounds and no red layer.
        b.SetLevel(Color.red);

        Assert.Equal(CocktailField.Layers, b.currentIndex);
        Assert.Equal([0f, 4f, 8f, 12f, 16f, 20f, 24f, 28f], rates);
        Assert.Equal(28f, b.particleBumble!.rateOverTime);
        Assert.Equal(Enumerable.Repeat("sfx_blender_level", CocktailField.Layers), f.sounds);
        for (int k = 0; k < CocktailField.Layers; k++)
        {
            Assert.True(b.sprites[k].gameObject.activeSelf);
            Assert.Equal(Shade(k), b.sprites[k].color);
        }
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    [InlineData(8, 8)]
    public void Reset_shows_exactly_the_first_layers(int index, int shown)
    {
        using var f = new CocktailField();
        // Five layers are lit beforehand, so index 3 has to hide two, 0 has to hide five, and 8
        // has to show three more.
        for (int k = 0; k < 5; k++) f.blender.SetLevel(Shade(k));

        f.blender.ResetLevel(index);

        Assert.Equal(index, f.blender.currentIndex);
        Assert.Equal(index * 4f, f.blender.particleBumble!.rateOverTime);
        Assert.Equal(shown, f.blender.sprites.Count(s => s.gameObject.activeSelf));
        Assert.All(f.blender.sprites.Take(shown), s => Assert.True(s.gameObject.activeSelf));
    }

    [Fact]
    public void An_index_outside_the_layers_adds_nothing()
    {
        using var f = new CocktailField();
        // ResetLevel stores -1 as given, so SetLevel itself has to refuse it before it reaches the
        // sprites.
        f.blender.ResetLevel(-1);

        f.blender.SetLevel(Color.red);

        Assert.Equal(-1, f.blender.currentIndex);
        Assert.Empty(f.sounds);
        Assert.DoesNotContain(f.blender.sprites, s => s.gameObject.activeSelf);
    }

    [Fact]
    public void Normal_and_idle_switch_the_animation_and_the_bubbles()
    {
        using var f = new CocktailField();
        var b = f.blender;

        b.Normal();
        f.world.Step(CocktailField.Dt);
        Assert.Equal("Normal", b.anim!.currentStateName);
        Assert.True(b.particleBumble!.isPlaying);

        b.Idle();
        f.world.Step(CocktailField.Dt);
        Assert.Equal("Idle", b.anim.currentStateName);
        Assert.False(b.particleBumble.isEmitting);
    }

    [Fact]
    public void Blending_shakes_in_place_and_shoots_half_way_in_real_time()
    {
        using var f = new CocktailField();
        var b = f.blender;
        var rest = b.shakeTransform!.localPosition;
        for (int k = 0; k < 4; k++) b.SetLevel(Shade(k));
        // Drops the four level sounds, so the lists compared below hold just the blend and the
        // shot.
        f.sounds.Clear();
        // Half speed tells the two clocks apart: the shot is due after 1 s of unscaled time, half
        // of the 2 s passed in, while the shake follows scaled time.
        Time.timeScale = 0.5f;
        var start = Time.unscaledTime;
        float? calledAt = null;
        int layersAtCall = -1;

        b.CreateCocktail(2f, () => { calledAt = Time.unscaledTime - start; layersAtCall = b.currentIndex; });
        Assert.Equal(["sfx_blender_blend"], f.sounds);
        f.Run(0.5f);
        Assert.NotEqual(rest, b.shakeTransform.localPosition);
        // Brings the total to 1.25 real seconds, past the shot at 1 s and well before the shake
        // ends at 4 s.
        f.Run(0.75f);

        Assert.Equal(1f, calledAt!.Value, CocktailField.Dt);
        Assert.Equal(4, layersAtCall); // the callback sees the step's layers; the blender empties after it
        Assert.Equal(["sfx_blender_blend", "sfx_blender_shoot"], f.sounds);
        Assert.Equal(0, b.currentIndex);
        Assert.DoesNotContain(b.sprites, s => s.gameObject.activeSelf);

        f.Run(3f); // the shake runs 2 s of game time, 4 s of real time at half speed
        Assert.Equal(rest, b.shakeTransform.localPosition);
    }

    [Fact]
    public void Overlapping_and_stopped_shots_each_keep_their_own_callback_and_time()
    {
        using var f = new CocktailField();
        var b = f.blender;
        var start = Time.unscaledTime;
        var calls = new List<(string who, float at)>();

        b.CreateCocktail(2f, () => calls.Add(("first", Time.unscaledTime - start)));
        f.Run(0.5f);
        // Started at 0.5 s, this shot is due 0.25 s later, at 0.75 s. The first is still due at 1
        // s, so the callbacks come in the reverse order of the calls.
        b.CreateCocktail(0.5f, () => calls.Add(("second", Time.unscaledTime - start)));
        f.Run(1f);
        Assert.Equal(["second", "first"], calls.Select(c => c.who));
        Assert.Equal(0.75f, calls[0].at, 2 * CocktailField.Dt);
        Assert.Equal(1f, calls[1].at, 2 * CocktailField.Dt);

        // A shot stopped before its time never calls back; the next one is served as usual.
        calls.Clear();
        b.CreateCocktail(2f, () => calls.Add(("stopped", 0f)));
        // The pending shot is dropped before a frame has run; its callback must neither fire later
        // nor be handed to the shot that follows.
        b.StopAllCoroutines();
        b.CreateCocktail(2f, () => calls.Add(("after", 0f)));
        f.Run(1.5f);
        Assert.Equal(["after"], calls.Select(c => c.who));
    }
}
