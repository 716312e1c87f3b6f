/*
 * Covers running without a screen: quitting, reading device facts and asking for screen captures.
 * Small behaviours make the requests from Update and note the frame in which each answer comes,
 * while the tests step or run a HeadlessHost and compare those notes. Platform.Current is static,
 * so each test saves it first and restores it in a finally block.
 */
using Pomvale.Engine;

namespace Pomvale.Engine.Tests.Hosting;

public class HeadlessPlatformTests
{
    private sealed class Quitter : Behaviour
    {
        /// <summary>
        /// Stays -1 if the quit is never heard, which no frame number can match.
        /// </summary>
        public int quitHeardAt = -1;
        public bool captureHandedNull;
        public string modelSeen = "";

        protected internal override void Update()
        {
            // Asked well before the quit in frame 5, so the answer has frames left to arrive in.
            if (Time.frameCount == 2) Platform.Current.CaptureScreen(img => captureHandedNull = img is null);
            modelSeen = Platform.Current.Facts.Model;
            if (Time.frameCount == 5) Platform.Current.Quit();
        }

        protected internal override void OnApplicationQuit() => quitHeardAt = Time.frameCount;
    }

    [Fact]
    public void Quit_through_the_platform_ends_a_headless_run_as_an_app_quit_and_a_test_platform_is_kept()
    {
        var before = Platform.Current;
        try
        {
            // This platform knows no host, so Quit can only work if the run puts its own in place.
            // The facts must carry over all the same: Update has to see the model "fake".
            var idlePlatform = new NullPlatform { Facts = new DeviceFacts { Model = "fake" } };
            Platform.Current = idlePlatform;
            var world = new World();
            var q = new GameObject("Quitter").AddComponent<Quitter>();
            // The limit is only a backstop: if Quit did nothing, the run would end at 600 frames
            // and the count of 5 below would fail.
            var host = new HeadlessHost(world) { MaxFrames = 600 };
            Assert.Equal(0, host.Run());
            Assert.Equal(5, host.FramesRun);
            Assert.Equal(5, q.quitHeardAt);
            Assert.True(q.captureHandedNull);
            Assert.Equal("fake", q.modelSeen);

            // The run's own platform went with it: a later run's Quit() cannot reach this host.
            Assert.Same(idlePlatform, Platform.Current);

            // A platform already tied to some other host must come out of a run unchanged too.
            var other = new NullPlatform(new HeadlessHost(new World()));
            Platform.Current = other;
            new HeadlessHost(World.Current!) { MaxFrames = 2 }.Run();
            Assert.Same(other, Platform.Current);
        }
        finally { Platform.Current = before; }
    }

    private sealed class Capturer : Behaviour
    {
        /// <summary>
        /// Each entry is a letter for the request and the frame in which it was answered.
        /// </summary>
        public readonly List<string> heard = [];

        protected internal override void Update()
        {
            // Requests are made in frame 1 only, so anything heard later was asked for by an
            // answer.
            if (Time.frameCount != 1) return;
            // Two captures in one frame, and one asked for by an answer, which waits for the next frame.
            Platform.Current.CaptureScreen(img => heard.Add($"a{Time.frameCount} {img is null}"));
            Platform.Current.CaptureScreen(_ =>
            {
                heard.Add($"b{Time.frameCount}");
                Platform.Current.CaptureScreen(_ => heard.Add($"c{Time.frameCount}"));
            });
            // Placed before the last request on purpose: d is still heard only if the exception
            // does not stop the remaining answers.
            Platform.Current.CaptureScreen(_ => throw new InvalidOperationException("listener broke"));
            Platform.Current.CaptureScreen(_ => heard.Add($"d{Time.frameCount}"));
        }
    }

    [Fact]
    public void Captures_without_a_screen_are_each_answered_with_nothing_in_order_at_the_next_drain()
    {
        var before = Platform.Current;
        try
        {
            Platform.Current = new NullPlatform();
            var world = new World();
            var c = new GameObject("Capturer").AddComponent<Capturer>();
            var host = new HeadlessHost(world);
            host.Step();
            // The answers come within the step that asked, with frame count 1. The nested request
            // c is not among them.
            Assert.Equal(["a1 True", "b1", "d1"], c.heard);
            host.Step();
            Assert.Equal(["a1 True", "b1", "d1", "c2"], c.heard);
        }
        finally { Platform.Current = before; }
    }

    [Fact]
    public void A_capture_dropped_with_its_world_leaves_later_captures_answered()
    {
        var before = Platform.Current;
        try
        {
            var platform = new NullPlatform();
            Platform.Current = platform;
            var heard = new List<string>();
            _ = new World();
            platform.CaptureScreen(_ => heard.Add("dropped"));
            // A new world drops the work queued for the old one, this capture's answer with it.
            var host = new HeadlessHost(new World());
            // The same platform object served the old world, so nothing it remembers of the lost
            // capture may hold this one back.
            platform.CaptureScreen(img => heard.Add("answered " + (img is null)));
            host.Step();
            Assert.Equal(["answered True"], heard);
        }
        finally { Platform.Current = before; }
    }
}
