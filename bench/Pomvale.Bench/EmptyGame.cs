using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Pomvale.Bench;

/// <summary>
/// A MonoGame game with nothing in it, at the game's window size with vsync off: it clears and presents. The floor
/// the game's frame (<see cref="EmptyGameFrameBench"/>) and start-up (<see cref="StartupBench"/>) are compared with.
/// </summary>
internal sealed class EmptyGame : Game
{
    private bool presented;

    public EmptyGame()
    {
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 576,
            PreferredBackBufferHeight = 1024,
            SynchronizeWithVerticalRetrace = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
    }

    /// <summary>Called once, after the first frame is presented.</summary>
    public Action? FirstFramePresented { get; init; }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.Black);
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (presented) return;
        presented = true;
        FirstFramePresented?.Invoke();
    }

    /// <summary>
    /// Opens the window, presents one frame, says so on standard error in the words the game's host uses, and quits.
    /// </summary>
    public static int RunToFirstFrame()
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
