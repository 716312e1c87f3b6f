using BenchmarkDotNet.Attributes;
using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.Bench;

/// <summary>
/// A level end's profile save with the shipped catalogues: what the frame thread pays when it hands the snapshot
/// to the background writer (goal: no allocation, well under a millisecond), against the whole save done on the
/// calling thread (the snapshot, the backup and the atomic replace with their two flushes to the disk), and the
/// handed-over save waited for to the end.
/// </summary>
[MemoryDiagnoser]
public class ProfileSaveBench
{
    private string folder = "";

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "pomvale-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        DataFolder.Path = folder;
        Log.ToConsole = false;
        _ = new World();
        var m = new GameObject("Data").AddComponent<DataManager>();
        m.loadOnStart = false;
        m.UseDefaultAssets();
        DataManager.Load();
        DataManager.Save(false);
        DataManager.FlushSaves();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        DataManager.FlushSaves();
        Log.ToConsole = true;
        Directory.Delete(folder, true);
    }

    [Benchmark(Baseline = true)]
    public bool SaveOnCallingThread() => FileExtend.TrySaveData(DataManager.FileName, DataManager.gameData!, out _);

    [Benchmark]
    public void SaveHandedToWriter() => DataManager.Save(false);

    [Benchmark]
    public bool SaveHandedAndFlushed()
    {
        DataManager.Save(false);
        return DataManager.FlushSaves();
    }
}
