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
        Measurer = new FontTextMeasurer(Fonts);
    }

    private readonly System.Numerics.Vector2[] polygon = new System.Numerics.Vector2[8];

    private readonly Painter painter;

    public TextureStore Textures { get; }
    public FontLibrary Fonts { get; }
    public int LastDrawCalls { get; private set; }

    /// <summary>Real font metrics for the interface's layout.</summary>
    public ITextMeasurer Measurer { get; }

    public void Draw(World world, int viewWidth, int viewHeight)
    {
        var bg = world.Rendering.MainCamera?.backgroundColor ?? Color.black;
        device.Clear(new Microsoft.Xna.Framework.Color(bg.r, bg.g, bg.b, 1f));
        batch.Begin(viewWidth, viewHeight);
        WorldPass.Draw(world, painter, viewWidth, viewHeight);
        UiPass.Draw(painter, polygon);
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
