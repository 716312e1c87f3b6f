using BenchmarkDotNet.Attributes;
using Pomvale.Audio.Synth;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Field;
using Pomvale.Flow;
using Pomvale.Screens;
using Pomvale.Services;
using Pomvale.Services.Adsdk;

namespace Pomvale.Bench;

/// <summary>
/// A play frame of the real play field and interface on the headless host while the ad SDK's banner strip is up at the bottom of
/// the window (the ads object of the scene, network B, an online machine). The steady frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class BannerPlayFrameBench
{
    private const double FrameSeconds = 1.0 / 60.0;
    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "assets", "scenes"))) dir = dir.Parent;
        Assets.Root = Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("assets"), "assets");
        DataFolder.Path = Path.Combine(Path.GetTempPath(), "pomvale-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder.Path);
        SettingsStore.Instance = SettingsFile.InMemory();
        Log.ToConsole = false;
        NetworkState.Override = true;
        GameBootstrap.RegisterContent();
        SoundLibrary.Prepare();

        world = new World();
        world.Audio.Output = new NullAudioOutput();
        GameBootstrap.LoadPlayField();
        GameBootstrap.LoadInterface();
        // Start-up shows the banner; the run starts once the main screen is up and the banner has loaded.
        for (int i = 0; i < 60 * 60 && !(AdSdk.BannerShown && GameStateManager.CurrentState == GameState.Idle); i++) Step();
        if (!AdSdk.BannerShown) throw new InvalidOperationException("the banner did not load");
        // The main screen finishes its show before its start control answers.
        for (int i = 0; i < 120; i++) Step();
        GameUIManager.instance!.InitGame();
        for (int i = 0; i < 60 * 60 && (GameStateManager.CurrentState != GameState.Play || FruitManager.instance!.initializing); i++) Step();
        if (GameStateManager.CurrentState != GameState.Play) throw new InvalidOperationException("the run did not start: " + GameStateManager.CurrentState);
        for (int i = 0; i < 240; i++) Step();
    }

    [Benchmark]
    public void PlayFrameWithBanner() => Step();

    private void Step()
    {
        world.Step(FrameSeconds);
        world.Audio.Advance(FrameSeconds);
        world.EndFrame();
    }
}
