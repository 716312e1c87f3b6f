using BenchmarkDotNet.Attributes;
using Pomvale.Audio.Synth;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Field;
using Pomvale.Flow;
using Pomvale.Services;
using Pomvale.Services.Adsdk;

namespace Pomvale.Bench;

/// <summary>
/// A play frame of the real play field on the headless host while the ad SDK's banner strip is up at the bottom of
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
        new GameObject("Starter").AddComponent<Starter>();
        while (GameStateManager.CurrentState != GameState.Play || FruitManager.instance!.initializing) Step();
        AdsManager.ShowBanner(AdsManager.BannerPosition.Bottom, "DefaultBanner");
        for (int i = 0; i < 600 && !AdSdk.BannerShown; i++) Step();
        if (!AdSdk.BannerShown) throw new InvalidOperationException("the banner did not load");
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

    /// <summary>Starts a run as a tap on the menu would, and nothing more.</summary>
    private sealed class Starter : Behaviour
    {
        protected internal override void Update()
        {
            if (GameStateManager.CurrentState == GameState.Idle) GameStateManager.Init();
        }
    }
}
