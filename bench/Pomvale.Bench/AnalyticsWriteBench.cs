using BenchmarkDotNet.Attributes;
using Pomvale.Data;
using Pomvale.Services;

namespace Pomvale.Bench;

/// <summary>
/// One analytics event written as a JSON line: the writer itself should allocate nothing; an event through the
/// façade's name rule allocates only its own (lower-cased) name.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsWriteBench
{
    private readonly AnalyticsFile file = new("bench.jsonl");
    private readonly EventData stage = new EventData().Add("testingAB", "B").Add("stageId", "default").Add("totalPlay", 12)
        .Add("totalTimePlay", 3600L).Add("totalRestart", 2).Add("totalReborn", 1).Add("totalPass", 0).Add("totalComplete", 9);
    private string folder = "";
    private long cap;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "pomvale-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        DataFolder.Path = folder;
        cap = AnalyticsFile.MaxBytes;
        // Rotation is a rare event, not part of writing one line.
        AnalyticsFile.MaxBytes = long.MaxValue;
        file.WriteEvent("warm_up", stage);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        file.Close();
        AnalyticsFile.MaxBytes = cap;
        Directory.Delete(folder, true);
    }

    [Benchmark(Baseline = true)]
    public void WriteLine() => file.WriteEvent("complete", stage);

    [Benchmark]
    public void WriteWithNameRule() => file.WriteEvent(AnalyticsManager.NormalName("Complete"), stage);
}
