using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Pomvale.Engine.MonoGame;

/// <summary>
/// The MonoGame side of the window host: one Update reads the devices and steps the world; one Draw renders it,
/// takes a pending screenshot from the back buffer and ends the world's frame.
/// </summary>
internal sealed class HostGame : Game
{
    private readonly GameWindowHost host;
    private readonly GraphicsDeviceManager graphics;
    private readonly InputFeeder input = new();
    private bool resizing;
    private bool quitRequested;
    private int windowedWidth, windowedHeight;
    private readonly bool startFullScreen;

    public HostGame(GameWindowHost host)
    {
        this.host = host;
        // SDL is up once the base constructor ran, so the display can be asked what fits it.
        var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        var o = WindowPlacement.Restore(host.Options, SettingsStore.Instance, display.Width, display.Height);
        startFullScreen = o.FullScreen;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = o.Width,
            PreferredBackBufferHeight = o.Height,
            IsFullScreen = o.FullScreen,
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = true,
            PreferMultiSampling = false,
            // Everything is drawn back to front and nothing tests depth: no depth or stencil buffer to clear each frame.
            PreferredDepthStencilFormat = DepthFormat.None,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        windowedWidth = o.Width;
        windowedHeight = o.Height;
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        InactiveSleepTime = TimeSpan.Zero;
        Window.Title = o.Title;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Activated += (_, _) => host.OnFocusChanged(true);
        Deactivated += (_, _) =>
        {
            if (host.IsWorldReady) input.ReleaseAll(host.World.Input);
            host.OnFocusChanged(false);
        };
        Exiting += (_, _) => host.World.Quit();
        Window.KeyDown += (_, e) => input.OnKey(e.Key, true);
        Window.KeyUp += (_, e) => input.OnKey(e.Key, false);
        Window.FileDrop += (_, e) => FileDrop.Raise(e.Files ?? []);
    }

    public Letterbox View { get; private set; }
    public SceneRenderer? Renderer { get; private set; }
    public int Frame { get; private set; }

    public void RequestQuit() => quitRequested = true;

    protected override void LoadContent()
    {
        // The renderer needs only the device and the fonts, and clearing its first atlas page is slow: it is made
        // while the world may still be building on its worker.
        host.OnWindowOpened();
        var renderer = new SceneRenderer(GraphicsDevice, host.TakeFonts());
        // Compiling the batch's shader ahead only pays while the world is still being built: the first draw would do
        // it anyway, and the game's clock starts only once this method has returned.
        if (host.IsWorldBuilding) renderer.WarmUp();
        // The engine's screen state is set, and the renderer shown to the frame, only once the world is built.
        try { host.OnDeviceCreated(); }
        catch
        {
            renderer.Dispose();
            throw;
        }
        Engine.Screen.fullScreen = startFullScreen;
        Renderer = renderer;
        SdlEventWatch.Install();
        host.OnDeviceReady(this);
        UpdateView();
    }

    protected override void UnloadContent()
    {
        SdlEventWatch.Uninstall();
        Renderer?.Dispose();
        Renderer = null;
    }

    protected override void Update(GameTime gameTime)
    {
        if (quitRequested || host.World.HasQuit)
        {
            Exit();
            return;
        }
        UpdateView();
        input.Poll(host.World.Input, IsActive);
        // F11 and the settings screen both go through Screen.fullScreen; the window follows it.
        if (input.FullScreenToggled) Engine.Screen.fullScreen = !graphics.IsFullScreen;
        if (Engine.Screen.fullScreen != graphics.IsFullScreen) SetFullScreen(Engine.Screen.fullScreen);
        if (input.ScreenshotRequested) host.CaptureNextFrame(GameWindowHost.NewScreenshotPath());
        host.StepWorld(host.Options.FixedFrameSeconds ?? gameTime.ElapsedGameTime.TotalSeconds);
        base.Update(gameTime);
    }

    private readonly System.Diagnostics.Stopwatch pace = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>
    /// Holds the frame to the game's target rate when the display would run faster (vsync off, a 144 Hz screen).
    /// A target of 0 or less leaves the pace to the display.
    /// </summary>
    private void Pace()
    {
        var target = Time.targetFrameRate;
        if (target <= 0 || Options.FixedFrameSeconds is not null) { pace.Restart(); return; }
        var frame = 1.0 / Math.Clamp(target, 10, 1000);
        var left = frame - pace.Elapsed.TotalSeconds;
        if (left > 0.0015) Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
        while (pace.Elapsed.TotalSeconds < frame) Thread.SpinWait(64);
        pace.Restart();
    }

    private WindowHostOptions Options => host.Options;

    protected override void Draw(GameTime gameTime)
    {
        var pp = GraphicsDevice.PresentationParameters;
        // The bars beside a letterboxed view are black; a view that fills the buffer is cleared by the renderer alone.
        if (Renderer is null || View.Width != pp.BackBufferWidth || View.Height != pp.BackBufferHeight)
        {
            GraphicsDevice.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
            GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
        }
        GraphicsDevice.Viewport = new Viewport(View.X, View.Y, View.Width, View.Height);
        var first = Frame == 0 ? System.Diagnostics.Stopwatch.StartNew() : null;
        Renderer?.Draw(host.World, View.Width, View.Height);
        if (first is not null) firstDrawMs = first.Elapsed.TotalMilliseconds;
        Frame++;
        host.AfterDraw(this);
        base.Draw(gameTime);
        Pace();
    }

    private double firstDrawMs = double.NaN;

    protected override void EndDraw()
    {
        base.EndDraw();
        if (Frame != 1 || double.IsNaN(firstDrawMs)) return;
        host.OnFirstFramePresented(firstDrawMs);
        firstDrawMs = double.NaN;
    }

    internal byte[] ReadView(byte[]? into = null) => FrameCapture.Read(GraphicsDevice, View, into);

    /// <summary>Keeps the window's state for the next start, when the command line left it to the player.</summary>
    internal void RememberWindow()
    {
        if (!host.Options.RestoreSavedWindow) return;
        if (!graphics.IsFullScreen && Window.ClientBounds is { Width: > 0, Height: > 0 } b) (windowedWidth, windowedHeight) = (b.Width, b.Height);
        WindowPlacement.Remember(SettingsStore.Instance, graphics.IsFullScreen, windowedWidth, windowedHeight);
    }

    private void SetFullScreen(bool on)
    {
        if (on)
        {
            windowedWidth = Window.ClientBounds.Width;
            windowedHeight = Window.ClientBounds.Height;
            graphics.IsFullScreen = true;
        }
        else
        {
            graphics.IsFullScreen = false;
            graphics.PreferredBackBufferWidth = windowedWidth;
            graphics.PreferredBackBufferHeight = windowedHeight;
        }
        graphics.ApplyChanges();
        Engine.Screen.fullScreen = graphics.IsFullScreen;
        Log.Info(graphics.IsFullScreen ? "[Window] full screen" : $"[Window] windowed {windowedWidth}x{windowedHeight}");
        UpdateView();
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (resizing || graphics.IsFullScreen) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return; // minimised
        resizing = true;
        graphics.PreferredBackBufferWidth = b.Width;
        graphics.PreferredBackBufferHeight = b.Height;
        graphics.ApplyChanges();
        resizing = false;
        UpdateView();
    }

    /// <summary>Keeps the letterbox, the pointer mapping and the engine's screen size in step with the back buffer.</summary>
    private void UpdateView()
    {
        // Before the content is loaded the world may still be building on a worker.
        if (Renderer is null) return;
        var pp = GraphicsDevice.PresentationParameters;
        // A minimised window keeps the last layout rather than laying the interface out for a speck.
        if (pp.BackBufferWidth < 16 || pp.BackBufferHeight < 16) return;
        var view = Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
        var client = Window.ClientBounds;
        // On high-density displays the back buffer has more pixels than the window has points.
        var scale = client.Width > 0 ? (float)pp.BackBufferWidth / client.Width : 1f;
        if (!(scale > 0.1f && scale < 8f)) scale = 1f;
        input.PixelScale = scale;
        input.WindowPoints = (client.Width, client.Height);
        input.View = view;
        if (view == View) return;
        View = view;
        Engine.Screen.Set(view.Width, view.Height, 96f * scale);
    }
}
