using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Pomvale.Baseline;

/// <summary>
/// A MonoGame game with nothing in it, at the game's window size with vsync off: it clears and presents.
/// </summary>
public sealed class EmptyGame : Game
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
}
