/*
 * Each test builds the demo scene in a fresh World through Load, then steps it at 60 frames a
 * second and looks objects up by their path in the scene. Input is queued on the world and handled
 * by the next step, and sound is pulled by calling Render directly, so neither a window nor an
 * audio device is involved.
 */
using Pomvale.Desktop;
using Pomvale.Engine;

namespace Pomvale.Window.Tests;

/// <summary>The demo scene headless: it loads cleanly, its loops run on real time, and the button does its three things.</summary>
public class DemoSceneTests
{
    private static (World world, SceneLoadResult scene, DemoController demo) Load()
    {
        Composition.Prepare();
        var world = new World();
        var scene = DemoScene.Build(world);
        // The loader collects its errors instead of throwing, so they are joined into the failure
        // message.
        Assert.True(scene.Ok, string.Join("\n", scene.Errors));
        var demo = scene.Find("Demo")!.GetComponent<DemoController>()!;
        return (world, scene, demo);
    }

    [Fact]
    public void The_loops_run_on_real_time_even_with_the_game_clock_stopped()
    {
        var (world, scene, demo) = Load();
        Time.timeScale = 0f;
        // The first frame starts the loops, and the starting values are read after it. The 24
        // frames that follow cover 0.4 s of real time.
        world.Step(1 / 60.0);
        var ring = scene.Find("UI/Ring")!.GetComponent<Image>()!;
        var startFill = ring.fillAmount;
        var startScale = demo.fruit!.localScale.X;
        for (int i = 0; i < 24; i++) world.Step(1 / 60.0);
        Assert.True(ring.fillAmount > startFill + 0.05f, $"ring {startFill} -> {ring.fillAmount}");
        Assert.True(demo.fruit.localScale.X > startScale, $"fruit scale {startScale} -> {demo.fruit.localScale.X}");
        Assert.Equal(Image.Type.Filled, ring.type);
        Assert.Equal(Image.Type.Sliced, scene.Find("UI/PlayButton")!.GetComponent<Image>()!.type);
    }

    [Fact]
    public void A_click_on_the_button_pops_spins_the_fruit_and_throws_sparkles()
    {
        var (world, scene, demo) = Load();
        world.Step(1 / 60.0);
        var button = scene.Find("UI/PlayButton")!.transform as RectTransform;
        var centre = button!.GetWorldBounds().center;
        // Down and Up at the same point are both consumed by the next step and count as one click.
        world.Input.PushPointer(new PointerEvent(PointerPhase.Down, centre));
        world.Input.PushPointer(new PointerEvent(PointerPhase.Up, centre));
        world.Step(1 / 60.0);
        Assert.Equal(1, demo.clicks);
        var sparkles = scene.Find("Apple/Sparkles")!.GetComponent<ParticleSystem>()!;
        Assert.Equal(28, sparkles.particleCount);
        var mixedBefore = world.Audio.FramesMixed;
        var peak = 0f;
        var block = new float[960];
        // The test acts as the audio device here: asking for a block makes the mixer advance and
        // shows whether the pop is audible in it.
        world.Audio.Render(block);
        foreach (var s in block) peak = MathF.Max(peak, MathF.Abs(s));
        Assert.True(peak > 0.05f, $"pop peak {peak}");
        Assert.True(world.Audio.FramesMixed > mixedBefore);
        for (int i = 0; i < 12; i++) world.Step(1 / 60.0);
        var angle = demo.fruit!.localEulerAngles.Z;
        Assert.True(angle < -60f, $"fruit angle {angle}");
        for (int i = 0; i < 60; i++) world.Step(1 / 60.0);
        // The angle is kept signed and unwrapped, so a full clockwise turn reads -360 and not 0.
        // The turn passes -60 within 0.2 s and is complete by 1.2 s.
        Assert.Equal(-360f, demo.fruit.localEulerAngles.Z, 2);
        Assert.Equal(0, sparkles.particleCount);
    }
}
