using BenchmarkDotNet.Attributes;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Pomvale.Bench;

/// <summary>
/// The floor for <see cref="WindowPlayFrameBench"/>: an empty MonoGame game of the same window size, vsync off,
/// that only clears and presents. A play frame's goal is within three times this.
/// </summary>
[MemoryDiagnoser]
public class EmptyGameFrameBench
{
    private EmptyGame game = null!;

    private sealed class EmptyGame : Game
    {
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

        protected override void Draw(GameTime gameTime)
        {
            GraphicsDevice.Clear(Color.Black);
            base.Draw(gameTime);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        game = new EmptyGame();
        for (int i = 0; i < 120; i++) game.RunOneFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    [Benchmark]
    public void Frame() => game.RunOneFrame();
}
