/*
 * Times Nrbf against BinaryFormatter on one in-memory profile, with no disk involved. Setup builds
 * the profile and serialises it once with each, and each load benchmark then reads the bytes its
 * own serialiser wrote. The save benchmarks share one stream, which each empties before writing.
 * Save and Load are separate categories with a baseline each, so ratios compare like with like.
 */
#pragma warning disable SYSLIB0011
using System.Runtime.Serialization.Formatters.Binary;
using BenchmarkDotNet.Attributes;
using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.Bench;

/// <summary>Save and load of a full profile (40 weapons, 12 skins, 12 cocktails, 10 stages) against the reference formatter.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SaveLoadBench
{
    private GameData profile = null!;
    private byte[] ours = null!;
    private byte[] reference = null!;
    /// <summary>
    /// Reused between saves: SetLength(0) also brings the position back to 0 but keeps the
    /// capacity, so growing the stream is not charged to every save.
    /// </summary>
    private readonly MemoryStream buffer = new(64 * 1024);

    public static GameData FullProfile()
    {
        var d = new GameData();
        d.user!.level = 23;
        d.user.totalCoin = 4321;
        // A fixed time rather than the current one, so the profile holds the same value on each
        // run.
        d.user.LastTimeUpdate = new DateTime(2026, 1, 2, 3, 4, 5);
        _ = d.user.ABTesting;
        for (int i = 0; i < 10; i++)
            d.stages!.Add(new StageData
            {
                id = "stage_" + i, name = "Stage " + i, isUnlocked = true, score = 1000 * i, star = i % 4, index = i,
                description = "song " + i, totalPlay = i, totalTimePlay = 60L * i,
                trackDatas = [new TrackData { urlMid = "mid/" + i, urlMp3 = "Musics/Track" + i }],
            });
        for (int i = 0; i < 12; i++) d.skins!.Add(new ItemSave { id = "fruit_" + i, isUnlocked = i < 6, isSelected = i == 0, count = i });
        // Ids run from weapon_01 to weapon_40, and every third weapon is unlocked, 14 in all. The
        // last, i = 39, is unlocked with unlockPay 3.
        for (int i = 0; i < 40; i++) d.weapons!.Add(new ItemSave { id = "weapon_" + (i + 1).ToString("00"), isUnlocked = i % 3 == 0, unlockPay = i % 4 });
        for (int i = 0; i < 12; i++) d.cocktails!.Add(new ItemSave { id = "cocktail_" + i, isUnlocked = i % 2 == 0, count = i * 3 });
        return d;
    }

    [GlobalSetup]
    public void Setup()
    {
        // The benchmark's generated host does not inherit the project's switch.
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
        profile = FullProfile();
        ours = Nrbf.Write(profile);
        var ms = new MemoryStream();
        // Needs the switch set above, so that line must stay ahead of this call.
        new BinaryFormatter().Serialize(ms, profile);
        reference = ms.ToArray();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Save")]
    public long SaveReference()
    {
        buffer.SetLength(0);
        new BinaryFormatter().Serialize(buffer, profile);
        // Returning the length gives BenchmarkDotNet a result to consume, so the work cannot be
        // optimised away.
        return buffer.Length;
    }

    [Benchmark, BenchmarkCategory("Save")]
    public long SaveNrbf()
    {
        buffer.SetLength(0);
        Nrbf.Write(buffer, profile);
        return buffer.Length;
    }

    /// <summary>
    /// A new stream for each call, because reading moves the position; it wraps the existing array
    /// without copying it.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Load")]
    public object LoadReference() => new BinaryFormatter().Deserialize(new MemoryStream(reference));

    /// <summary>
    /// A read that reports failure yields null here instead of an exception.
    /// </summary>
    [Benchmark, BenchmarkCategory("Load")]
    public object? LoadNrbf() => Nrbf.TryRead<GameData>(ours, out var d, out _) ? d : null;
}
