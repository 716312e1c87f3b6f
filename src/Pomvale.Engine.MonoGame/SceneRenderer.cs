using Microsoft.Xna.Framework.Graphics;

namespace Pomvale.Engine.MonoGame;

/// <summary>Draws a world into the game view: world sprites, particles and trails through the camera, then UI canvases.</summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly QuadBatch batch;

    /// <param name="fonts">Fonts loaded ahead (they need no device); null loads them here.</param>
    public SceneRenderer(GraphicsDevice device, FontLibrary? fonts = null)
    {
        this.device = device;
        batch = new QuadBatch(device);
        Textures = new TextureStore(device, RasterCache.InDataFolder());
        Fonts = fonts ?? FontLibrary.Load();
        Fonts.ShareAtlas(device, Textures.GlyphPage);
        painter = new Painter(batch, Textures, Fonts);
        Measurer = new FontTextMeasurer(Fonts);
    }

    private readonly System.Numerics.Vector2[] polygon = new System.Numerics.Vector2[8];

    private Painter painter;

    public TextureStore Textures { get; private set; }

    /// <summary>Drops every rasterised picture, as a fresh start would have none (benchmarks of a level's first frame).</summary>
    internal void ForgetPictures()
    {
        Textures.Dispose();
        Textures = new TextureStore(device, RasterCache.InDataFolder());
        Fonts.ShareAtlas(device, Textures.GlyphPage);
        painter = new Painter(batch, Textures, Fonts);
    }

    /// <summary>
    /// Draws one transparent pixel through the batch's effect and states, so that the driver compiles and links its
    /// shader before the first frame needs it (a start does this while the world is still being built).
    /// </summary>
    internal void WarmUp()
    {
        var view = device.Viewport;
        using var pixel = new Microsoft.Xna.Framework.Graphics.Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        pixel.SetData(new byte[4]);
        batch.Begin(view.Width, view.Height);
        batch.Quad(pixel, new(0, 0), new(1, 0), new(1, 1), new(0, 1), 0, 0, 1, 1, Microsoft.Xna.Framework.Color.Transparent);
        batch.Flush();
    }

    public FontLibrary Fonts { get; }
    public int LastDrawCalls { get; private set; }

    /// <summary>Real font metrics for the interface's layout.</summary>
    public ITextMeasurer Measurer { get; }

    /// <summary>Frames drawn, the most draw calls one frame took, and frames that had to rasterise a picture.</summary>
    public int FramesDrawn { get; private set; }
    public int MaxDrawCalls { get; private set; }
    public int FramesRasterizing { get; private set; }

    /// <summary>
    /// Since the first frame of the latest level (the frame that took a scene's preparations): the most draw calls
    /// a frame took and the rasterisations, both after that frame. Play should need a handful and none.
    /// </summary>
    public int PlayMaxDrawCalls { get; private set; }
    public int PlayRasterizations { get; private set; }
    private bool levelShown;
    private int countedRasterizations;
    private readonly int[] drawCallFrames = new int[64];

    public void Draw(World world, int viewWidth, int viewHeight)
    {
        var levelStarts = world.Rendering.PendingPreparations.Count > 0;
        var bg = world.Rendering.MainCamera?.backgroundColor ?? Color.black;
        device.Clear(new Microsoft.Xna.Framework.Color(bg.r, bg.g, bg.b, 1f));
        world.Rendering.PreparesPictures = true;
        if (world.Rendering.MainCamera is { } cam) Prepare(world.Rendering.PendingPreparations, WorldPass.Density(cam, viewHeight));
        // The interface's pictures, hidden screens included, are made with the first frame and again when a level
        // starts (the view may have changed size), so a panel that opens in play never waits for its raster.
        if (levelStarts || FramesDrawn == 0) PrepareInterface();
        batch.Begin(viewWidth, viewHeight);
        WorldPass.Draw(world, painter, viewWidth, viewHeight);
        UiPass.Draw(painter, polygon);
        batch.Flush();
        LastDrawCalls = batch.DrawCalls;
        FramesDrawn++;
        MaxDrawCalls = Math.Max(MaxDrawCalls, LastDrawCalls);
        drawCallFrames[Math.Min(LastDrawCalls, drawCallFrames.Length - 1)]++;
        // Since the last frame's count: rasterisations after a draw (pictures drawn larger) belong to that frame's look.
        var rasterized = Textures.Rasterizations - countedRasterizations;
        countedRasterizations = Textures.Rasterizations;
        if (rasterized > 0) FramesRasterizing++;
        if (levelStarts) levelShown = true;
        else if (levelShown)
        {
            PlayMaxDrawCalls = Math.Max(PlayMaxDrawCalls, LastDrawCalls);
            PlayRasterizations += rasterized;
        }
    }

    /// <summary>The median draw calls a frame over the frames drawn so far.</summary>
    public int MedianDrawCalls
    {
        get
        {
            var half = FramesDrawn / 2;
            for (int i = 0, seen = 0; i < drawCallFrames.Length; i++)
                if ((seen += drawCallFrames[i]) > half) return i;
            return 0;
        }
    }

    public void EndFrame() => Textures.EndFrame();

    private void Prepare(List<(Sprite sprite, float scale)> pending, float density)
    {
        Textures.SetViewDensity(density);
        if (pending.Count == 0) return;
        foreach (var (sprite, scale) in pending)
            Textures.Prepare(sprite.texturePath, density * scale / sprite.pixelsPerUnit);
        pending.Clear();
    }

    private void PrepareInterface()
    {
        var canvases = Canvas.allCanvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            if (!canvases[i].isRootCanvas) continue;
            var scale = Painter.ScaleOf(WorldPass.Flatten(canvases[i].transform.localToWorldMatrix));
            if (scale > 0f && float.IsFinite(scale)) PrepareImages(canvases[i].transform, scale);
        }
    }

    /// <summary>Each image at the size a draw would take as its rest (the canvas's scale, not a pulse or a slide).</summary>
    private void PrepareImages(Transform t, float canvasScale)
    {
        // Read in place: every level's start walks the whole interface and makes no arrays.
        var components = t.gameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Image { destroyed: false, sprite: { } sprite } image) continue;
            var perImageUnit = image.type == Image.Type.Sliced && sprite.border != System.Numerics.Vector4.Zero
                ? sprite.pixelsPerUnit / (image.canvas?.referencePixelsPerUnit ?? 100f)
                : image.GetDrawingRect().width / Math.Max(sprite.rect.width, 1e-6f);
            Textures.Prepare(sprite.texturePath, canvasScale * perImageUnit);
        }
        for (int i = 0; i < t.childCount; i++) PrepareImages(t.GetChild(i), canvasScale);
    }

    public void Dispose()
    {
        Log.Debug($"[Renderer] {FramesDrawn} frames: draw calls median {MedianDrawCalls}, max {MaxDrawCalls}; "
            + $"{Textures.Rasterizations} rasterisations in {FramesRasterizing} frames; {Textures.AtlasPages} atlas pages; "
            + $"in play after a level's first frame: at most {PlayMaxDrawCalls} draw calls, {PlayRasterizations} rasterisations");
        batch.Dispose();
        Textures.Dispose();
        Fonts.Dispose();
    }
}
