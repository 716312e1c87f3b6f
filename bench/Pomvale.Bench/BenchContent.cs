using Pomvale.Audio.Synth;
using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.Bench;

/// <summary>What a benchmark of the shipped scenes needs before its world: the repository's assets, a throw-away
/// data folder, in-memory settings, a quiet log and the synthesised sounds.</summary>
public static class BenchContent
{
    public static void Prepare()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "assets", "scenes"))) dir = dir.Parent;
        Assets.Root = Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("assets"), "assets");
        DataFolder.Path = Path.Combine(Path.GetTempPath(), "pomvale-bench-" + Guid.NewGuid().ToString("N"));
        SettingsStore.Instance = SettingsFile.InMemory();
        Log.ToConsole = false;
        GameBootstrap.RegisterContent();
        SoundLibrary.Prepare();
    }
}
