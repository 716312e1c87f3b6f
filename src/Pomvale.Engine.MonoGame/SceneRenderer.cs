using Microsoft.Xna.Framework.Graphics;

namespace Pomvale.Engine.MonoGame;

/// <summary>Draws a world into the game view: world sprites, particles and trails through the camera, then UI canvases.</summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly QuadBatch batch;

    public SceneRenderer(GraphicsDevice device)
    {
        this.device = device;
        batch = new QuadBatch(device);
        Textures = new TextureStore(device);
        Fonts = FontLibrary.Load();
        painter = new Painter(batch, Textures, Fonts);
    }

    private readonly Painter painter;

    public TextureStore Textures { get; }
    public FontLibrary Fonts { get; }
    public int LastDrawCalls { get; private set; }

    /// <summary>Drawn over everything in game-view pixels (debug read-outs).</summary>
    public Action<Painter>? Overlay { get; set; }

    public void Draw(World world, int viewWidth, int viewHeight)
    {
        device.Clear(new Microsoft.Xna.Framework.Color(0.1f, 0.1f, 0.15f));
        batch.Begin(viewWidth, viewHeight);
        Overlay?.Invoke(painter);
        batch.Flush();
        LastDrawCalls = batch.DrawCalls;
    }

    public void EndFrame() => Textures.EndFrame();

    public void Dispose()
    {
        batch.Dispose();
        Textures.Dispose();
        Fonts.Dispose();
    }
}
