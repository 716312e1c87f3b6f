using BenchmarkDotNet.Attributes;
using Pomvale.Engine;
using Pomvale.Screens;
using Pomvale.UI;

namespace Pomvale.Bench;

/// <summary>
/// The shipped game with the gift box's panel open over the main screen, its timed gift two hours away: the wall
/// clock moves with the frames, so the countdown on the button and in the panel's description changes every
/// second (every sixtieth invocation), and the skip button stays offered.
/// </summary>
[MemoryDiagnoser]
public class GiftFrameBench
{
    private static readonly TimeSpan Frame = TimeSpan.FromSeconds(BenchContent.FrameSeconds);
    private readonly ManualClock clock = new(new DateTime(2026, 6, 1, 23, 0, 0, DateTimeKind.Local));
    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        Clock.Current = clock;
        world = BenchContent.StartGame();
        var gift = UIGift.instance ?? throw new InvalidOperationException("no gift box");
        var data = gift.giftData ?? throw new InvalidOperationException("no timed gift");
        data.TimeClamp = clock.Now.AddHours(2);
        UIGift.Show();
        for (int i = 0; i < 120; i++) CountdownFrame();
        if (UIGift.Status != UIAnimStatus.IsShow) throw new InvalidOperationException("the gift box did not open");
        var before = gift.giftDescription!.text;
        for (int i = 0; i < 240; i++) CountdownFrame();
        var after = gift.giftDescription.text;
        if (before == after || gift.showButtonStatus!.text.Length != 8)
            throw new InvalidOperationException("the countdown did not move: \"" + before + "\", then \"" + after + "\"");
    }

    [GlobalCleanup]
    public void Cleanup() => Clock.Current = new SystemClock();

    [Benchmark]
    public void CountdownFrame()
    {
        clock.Advance(Frame);
        BenchContent.Step(world);
    }
}
