using System.Globalization;
using Pomvale.Engine;
using Pomvale.Engine.MonoGame;

namespace Pomvale.Window.Tests;

/// <summary>A label counting up as the score does in play, written as characters.</summary>
public sealed class CountingLabel : Behaviour
{
    public Text? label;
    private readonly char[] digits = new char[12];
    private int value;

    protected override void Update()
    {
        // Steps of 37 bring new digits and new pairs of digits to every place within a few hundred frames.
        value += 37;
        value.TryFormat(digits, out var n, default, CultureInfo.InvariantCulture);
        label!.SetText(digits.AsSpan(0, n));
    }
}

public class CounterTextTests
{
    [WindowFact]
    public void A_count_going_up_draws_without_allocating_once_its_size_is_in_use()
    {
        var world = new World();
        var canvas = new GameObject("Canvas", null, rect: true).AddComponent<Canvas>();
        var label = new GameObject("Score", canvas.transform, rect: true).AddComponent<Text>();
        ((RectTransform)label.transform).sizeDelta = new System.Numerics.Vector2(600, 120);
        label.fontSize = 60;
        label.text = "0";
        new GameObject("Counter").AddComponent<CountingLabel>().label = label;

        int frame = 0;
        long from = 0, allocated = -1;
        using var host = new GameWindowHost(world, new WindowHostOptions { Mute = true, Width = 360, Height = 640, FixedFrameSeconds = 1 / 60.0, MaxFrames = 420 });
        host.FrameDrawn += _ =>
        {
            frame++;
            if (frame == 60) from = GC.GetAllocatedBytesForCurrentThread();
            else if (frame == 400) allocated = GC.GetAllocatedBytesForCurrentThread() - from;
        };
        Assert.Equal(0, host.Run());

        // From 2,220 to 14,800: each new pair of digits would otherwise grow the font's kerning cache mid-count.
        Assert.Equal(0, allocated);
    }
}
