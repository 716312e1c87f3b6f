using System.Globalization;

namespace Pomvale.Baseline;

/// <summary>
/// <c>first-frame</c>: opens the window, presents one frame, says when on standard error in the words the game's
/// host uses, and quits (the start-up benchmark's floor). <c>frames N</c>: warms up, then times N frames with
/// <see cref="FrameSampler"/> (the window frame benchmark's floor).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        switch (args)
        {
            case ["first-frame"]:
                return RunToFirstFrame();
            case ["frames", var n] when int.TryParse(n, CultureInfo.InvariantCulture, out var frames) && frames > 0:
                using (var game = new EmptyGame())
                {
                    for (int i = 0; i < 120; i++) game.RunOneFrame();
                    FrameSampler.Run(game.RunOneFrame, static () => 1, frames);
                }
                return 0;
            default:
                Console.Error.WriteLine("usage: Pomvale.EmptyGame first-frame | frames N");
                return 2;
        }
    }

    private static int RunToFirstFrame()
    {
        var started = System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();
        EmptyGame? game = null;
        game = new EmptyGame
        {
            FirstFramePresented = () =>
            {
                Console.Error.WriteLine($"[Host] first frame presented {(DateTime.UtcNow - started).TotalMilliseconds:0} ms after the process started");
                game!.Exit();
            },
        };
        using (game) game.Run();
        return 0;
    }
}
