namespace Pomvale.Engine.MonoGame;

/// <summary>
/// Runs a world in a native window on the real clock: portrait 9:16, resizable and letterboxed, F11 for full
/// screen; mouse, touch, keys and gamepad go to the world's input; focus lost or minimised pauses the application,
/// closing the window or Ctrl+C quits it. Each frame steps the world, draws it, then ends the world's frame.
/// </summary>
public sealed class GameWindowHost : IHost, IDisposable
{
    private const int LatencyReportFrame = 30;
    private const int AllocationFrom = 120, AllocationTo = 240;

    private HostGame? game;
    private StreamingAudioOutput? audio;
    private MixInto? mixInto;
    private string? screenshotError;
    private string? pendingCapture;
    private int pendingCaptureFrame;
    private long allocationStart;
    private ConsoleCancelEventHandler? cancelHandler;
    private DesktopPlatform? platform;
    private Action? buildWorld;
    private WorldBuild? builder;
    private bool? focusWhileBuilding;
    private readonly System.Diagnostics.Stopwatch opening = new();
    private Task<FontLibrary>? fontsLoading;

    public GameWindowHost(World world, WindowHostOptions? options = null)
    {
        World = world;
        Options = options ?? new WindowHostOptions();
    }

    public World World { get; }
    public WindowHostOptions Options { get; }

    /// <summary>Frames drawn so far.</summary>
    public int FramesRun => game?.Frame ?? 0;

    /// <summary>True when sound goes to a device; false with <c>--mute</c> or without a device.</summary>
    public bool HasAudioDevice => audio is not null;

    /// <summary>The pixels of the last screenshot (RGBA, top row first) and its size; tests look at them.</summary>
    public byte[]? LastCapture { get; private set; }
    public int LastCaptureWidth { get; private set; }
    public int LastCaptureHeight { get; private set; }

    /// <summary>Called after every drawn frame, before the world's end of frame.</summary>
    public event Action<GameWindowHost>? FrameDrawn;

    /// <summary>Called once the graphics device exists (the renderer is ready for text measuring).</summary>
    public event Action<GameWindowHost>? Ready;

    internal HostGame? Game => game;

    /// <summary>The platform installed as <see cref="Platform.Current"/> while the window is open.</summary>
    public DesktopPlatform? DesktopPlatform => platform;

    /// <summary>The renderer, once the window is open: the host's text measurer lives there.</summary>
    internal SceneRenderer? Renderer => game?.Renderer;

    /// <summary>Why no window can open here (a Unix session without X or Wayland), or null.</summary>
    public static string? NoDisplayReason()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        // Without these SDL falls back to an invisible off-screen window that would run forever unseen.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"))) return null;
        return "no display: DISPLAY and WAYLAND_DISPLAY are unset";
    }

    /// <summary>Opens the window and runs until it closes; throws <see cref="NoDisplayException"/> when there is no display.</summary>
    public int Run()
    {
        if (game is not null) throw new InvalidOperationException("the window host runs once");
        if (NoDisplayReason() is { } reason) throw new NoDisplayException(reason);
        cancelHandler = (_, e) =>
        {
            // Ctrl+C arrives on another thread: the quit is queued to the frame thread like any other work.
            e.Cancel = true;
            MainThreadDispatcher.Enqueue(RequestQuit);
        };
        Console.CancelKeyPress += cancelHandler;
        var conf = Path.Combine(AppContext.BaseDirectory, "alsoft.conf");
        if (File.Exists(conf)) NativeEnvironment.Set("ALSOFT_CONF", conf, overwrite: false);
        // SDL would take SIGINT for itself; the runtime's Ctrl+C event is what ends the run cleanly.
        NativeEnvironment.Set("SDL_NO_SIGNAL_HANDLERS", "1");
        var started = System.Diagnostics.Stopwatch.StartNew();
        opening.Start();
        // Reading the font files (a CJK collection among them) needs no device: it runs beside the window's making.
        fontsLoading = Task.Run(() => FontLibrary.Load());
        // The window's placement comes from the settings once SDL is up; they are read and parsed (the JSON reader's
        // first use in the process) while SDL starts.
        _ = Task.Run(static () => SettingsStore.Instance);
        StartBuilding();
        try
        {
            game = new HostGame(this);
            game.Run();
            Log.Debug($"[Host] drew {game.Frame} frames in {started.Elapsed.TotalSeconds:0.0} s");
        }
        finally
        {
            // A window that failed to open leaves the build running: the quit below must not meet it half-way.
            if (builder?.WaitQuietly() is { } failed) Log.Exception(failed, "[Host] the world's build failed");
            // Fonts never handed to a renderer (the window did not open) are let go here.
            if (TakeFontsQuietly() is { } unused) unused.Dispose();
            Console.CancelKeyPress -= cancelHandler;
            game?.RememberWindow();
            World.Quit();
            platform?.Shutdown();
            if (Platform.Current == platform) Platform.Current = new NullPlatform();
            // The measurer's fonts go with the window; later layout (a headless run in the same process) uses estimates.
            if (Text.measurer is FontTextMeasurer) Text.measurer = ApproximateTextMeasurer.Instance;
            audio?.Dispose();
            audio = null;
        }
        // The failed save has already said why, once.
        return screenshotError is null ? 0 : 1;
    }

    public void RequestQuit() => game?.RequestQuit();

    /// <summary>
    /// Fills the world on a worker thread while the window and its GL context are made, the two slowest steps of a
    /// start. The frame thread waits for it before the device is handed over, so no frame sees half a scene and
    /// nothing on the frame thread touches the world meanwhile. A build that throws ends the run with its error.
    /// </summary>
    public void BuildWhileOpening(Action build)
    {
        if (game is not null || buildWorld is not null) throw new InvalidOperationException("the world is built once, before the window runs");
        buildWorld = build;
    }

    private void StartBuilding()
    {
        if (buildWorld is { } build) builder = WorldBuild.Start(build);
    }

    /// <summary>Waits for the world's build (once); rethrows its failure on the frame thread.</summary>
    private void WaitForWorld()
    {
        if (builder is not { } b) return;
        var window = double.IsNaN(windowOpenMs) ? opening.Elapsed.TotalMilliseconds : windowOpenMs;
        var waitFrom = opening.Elapsed.TotalMilliseconds;
        builder = null;
        b.Wait();
        (windowOpenMs, rendererMs, worldWaitMs) = (window, waitFrom - window, opening.Elapsed.TotalMilliseconds - waitFrom);
        Log.Debug($"[Host] window and GL context in {window:0} ms, the renderer in {rendererMs:0} ms; waited {worldWaitMs:0} ms more for the world");
        if (focusWhileBuilding is { } focused)
        {
            focusWhileBuilding = null;
            OnFocusChanged(focused);
        }
    }

    private double windowOpenMs = double.NaN, rendererMs = double.NaN, worldWaitMs = double.NaN, firstStepMs = double.NaN;

    /// <summary>Where a start's time went, once the first frame is on screen: the start-up benchmark reads this line.</summary>
    internal void OnFirstFramePresented(double drawMs)
    {
        var sinceStart = (DateTime.UtcNow - System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds;
        var opened = double.IsNaN(worldWaitMs) ? "" : $"window and GL context {windowOpenMs:0} ms, renderer {rendererMs:0} ms, waited {worldWaitMs:0} ms for the world, ";
        Log.Info($"[Host] first frame presented {sinceStart:0} ms after the process started ({opened}its first step {firstStepMs:0} ms, its draw {drawMs:0} ms; "
            + $"{System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true)} methods compiled at run time on this thread)");
    }

    /// <summary>Saves the game view as it will be shown at the end of the current frame's draw.</summary>
    public void CaptureNextFrame(string file) => pendingCapture = file;

    /// <summary>Where F12 saves: a time-stamped PNG in the data folder's "screenshots".</summary>
    public static string NewScreenshotPath() =>
        Path.Combine(AppPaths.PersistentDataPath, "screenshots", $"pomvale-{Clock.Now:yyyyMMdd-HHmmss-fff}.png");

    public void Dispose()
    {
        game?.Dispose();
        audio?.Dispose();
    }

    /// <summary>The fonts loaded while the window opened (waiting for them if need be); null outside <see cref="Run"/>.</summary>
    internal FontLibrary? TakeFonts()
    {
        var loading = fontsLoading;
        fontsLoading = null;
        return loading?.GetAwaiter().GetResult();
    }

    private FontLibrary? TakeFontsQuietly()
    {
        try { return TakeFonts(); }
        catch (Exception ex) { Log.Exception(ex, "[Fonts] loading failed"); return null; }
    }

    /// <summary>The graphics device exists: the world must be complete from here on.</summary>
    internal void OnDeviceCreated() => WaitForWorld();

    /// <summary>The window and its GL context exist (the start's split is taken from here).</summary>
    internal void OnWindowOpened()
    {
        if (double.IsNaN(windowOpenMs)) windowOpenMs = opening.Elapsed.TotalMilliseconds;
    }

    internal void OnDeviceReady(HostGame g)
    {
        if (!Options.Mute) audio = StreamingAudioOutput.TryOpen(World.Audio.SampleRate);
        else Log.Info("[Audio] muted: the game runs silently");
        // Without a device the mixer still runs on the real clock, so music time and scheduled sounds move on.
        if (audio is null) World.Audio.Output ??= new NullAudioOutput();
        if (g.Renderer is { } r) Text.measurer = r.Measurer;
        // Installed before the first frame; the adapter is asked once, while its context is current.
        Platform.Current = platform = new DesktopPlatform(this, GraphicsFacts.Read(SystemFacts.Read()));
        if (Options.ScreenshotFile is not null) pendingCaptureFrame = Math.Max(1, Options.ScreenshotFrame);
        Ready?.Invoke(this);
    }

    /// <summary>False while the world is still being built on its worker: the frame thread leaves it alone until then.</summary>
    internal bool IsWorldReady => builder is null;

    /// <summary>True while the world's build is still running on its worker.</summary>
    internal bool IsWorldBuilding => builder is { IsDone: false };

    internal void OnFocusChanged(bool focused)
    {
        // Focus that changes while the window opens reaches the world once it is built.
        if (!IsWorldReady)
        {
            focusWhileBuilding = focused;
            return;
        }
        World.SetApplicationPaused(!focused);
        if (focused) audio?.Resume();
        else audio?.Pause();
    }

    internal void StepWorld(double dt)
    {
        if (double.IsNaN(firstStepMs))
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            StepWorldOnce(dt);
            firstStepMs = watch.Elapsed.TotalMilliseconds;
            return;
        }
        StepWorldOnce(dt);
    }

    private void StepWorldOnce(double dt)
    {
        platform?.Update();
        World.Step(dt);
        // While the application is paused the audio clock holds, device or not, as a paused phone's does.
        if (World.IsPaused) return;
        if (audio is not null) audio.Pump(mixInto ??= World.Audio.Render);
        else World.Audio.Advance(Math.Min(dt, Time.MaximumDeltaTime));
    }

    internal void AfterDraw(HostGame g)
    {
        if (pendingCaptureFrame > 0 && g.Frame >= pendingCaptureFrame)
        {
            pendingCaptureFrame = 0;
            if (Capture(g, Options.ScreenshotFile!, out var error)) Log.Info($"[Screenshot] saved {Path.GetFullPath(Options.ScreenshotFile!)}");
            else screenshotError = error;
            g.RequestQuit();
        }
        if (pendingCapture is { } file)
        {
            pendingCapture = null;
            if (Capture(g, file, out _)) Log.Info($"[Screenshot] saved {file}");
        }
        platform?.AfterDraw(g);
        if (g.Frame == LatencyReportFrame && audio is not null) ReportLatency();
        if (Log.DebugEnabled) MeasureAllocations(g.Frame);
        FrameDrawn?.Invoke(this);
        World.EndFrame();
        g.Renderer?.EndFrame();
        if (Options.MaxFrames is { } max && g.Frame >= max) g.RequestQuit();
    }

    /// <summary>Bytes the frame thread allocated over a stretch of steady frames (debug runs); should be 0.</summary>
    public long? SteadyFramesAllocatedBytes { get; private set; }

    private void MeasureAllocations(int frame)
    {
        if (frame == AllocationFrom) allocationStart = GC.GetAllocatedBytesForCurrentThread();
        else if (frame == AllocationTo)
        {
            SteadyFramesAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocationStart;
            Log.Debug($"[Host] frames {AllocationFrom}-{AllocationTo} allocated {SteadyFramesAllocatedBytes} bytes on the frame thread");
            Log.Debug($"[Host] {game?.Renderer?.LastDrawCalls} draw calls a frame, {game?.Renderer?.Textures.AtlasPages} atlas pages, {game?.Renderer?.Textures.Rasterizations} rasterisations");
        }
    }

    /// <summary>Output latency as measured: OpenAL Soft's device latency plus the buffers queued ahead of it.</summary>
    public double? OutputLatencySeconds { get; private set; }

    private void ReportLatency()
    {
        var device = audio!.DeviceLatencySeconds;
        var queue = StreamingAudioOutput.QueuedBuffers * StreamingAudioOutput.BufferMilliseconds / 1000.0;
        OutputLatencySeconds = device is { } d ? d + queue : null;
        World.Audio.OutputLatencySeconds = OutputLatencySeconds ?? queue;
        Log.Info(device is { } dd
            ? $"[Audio] output latency {(dd + queue) * 1000:0.#} ms (device {dd * 1000:0.#} ms + queue {queue * 1000:0} ms)"
            : $"[Audio] output latency: the device does not report it (queue {queue * 1000:0} ms)");
    }

    private bool Capture(HostGame g, string file, out string? error)
    {
        error = null;
        LastCapture = g.ReadView();
        LastCaptureWidth = g.View.Width;
        LastCaptureHeight = g.View.Height;
        try
        {
            PngEncoder.Save(file, LastCapture, LastCaptureWidth, LastCaptureHeight);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"{file}: {ex.Message}";
            Log.Error($"[Screenshot] cannot save {file}: {ex.Message}");
            return false;
        }
    }
}
