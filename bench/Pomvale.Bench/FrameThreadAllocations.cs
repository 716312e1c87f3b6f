using System.Globalization;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Analysers;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Exporters;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Validators;
using Pomvale.Flow;

namespace Pomvale.Bench;

/// <summary>
/// What the frame thread itself allocated over every frame a benchmark ran (pilot, warm-up and measured
/// iterations alike). BenchmarkDotNet's own Allocated column counts every thread of the process, so the profile and
/// analytics writers' file work shows there although play makes nothing. The benchmark adds each frame's bytes;
/// its cleanup prints one line, and writes it where <see cref="FrameThreadDiagnoser"/> asked, for its columns.
/// </summary>
public sealed class FrameThreadAllocations
{
    internal const string Prefix = "// Frame thread: ";
    internal const string FileVariable = "POMVALE_BENCH_FRAME_THREAD_FILE";

    private long bytes, frames, allocating, playBytes, playFrames;

    /// <summary>Bytes the frame thread has allocated so far; the difference over a frame is what the frame made.</summary>
    public static long Now => GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Counts the frame just run, which began when the frame thread had allocated <paramref name="before"/> (<see cref="Now"/>).</summary>
    public void AddFrame(long before)
    {
        var made = Now - before;
        bytes += made;
        frames++;
        if (made > 0) allocating++;
        if (GameStateManager.CurrentState != GameState.Play) return;
        playBytes += made;
        playFrames++;
    }

    /// <summary>Prints the totals; a benchmark of the class that did not count (a first frame) prints nothing.</summary>
    public void Report()
    {
        if (frames == 0) return;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{Prefix}{bytes} B over {frames} frames, {allocating} allocating; in play {playBytes} B over {playFrames} frames");
        Console.WriteLine(line);
        if (Environment.GetEnvironmentVariable(FileVariable) is { Length: > 0 } file) File.WriteAllText(file, line);
    }
}

/// <summary>Columns from <see cref="FrameThreadAllocations"/>: bytes a frame on the frame thread, over all frames and in play.</summary>
public sealed partial class FrameThreadDiagnoser : IDiagnoser
{
    public static readonly FrameThreadDiagnoser Default = new();

    [GeneratedRegex("^" + FrameThreadAllocations.Prefix + @"(\d+) B over (\d+) frames, (\d+) allocating; in play (\d+) B over (\d+) frames$")]
    private static partial Regex Line();

    public IEnumerable<string> Ids => ["FrameThread"];
    public IEnumerable<IExporter> Exporters => [];
    public IEnumerable<IAnalyser> Analysers => [];

    public RunMode GetRunMode(BenchmarkCase benchmarkCase) => RunMode.NoOverhead;

    // The results a diagnoser is given do not carry the benchmark process's output: each process is told a file of
    // its own to write its line to.
    private readonly Dictionary<BenchmarkCase, string> files = [];

    public void Handle(HostSignal signal, DiagnoserActionParameters parameters)
    {
        if (signal != HostSignal.BeforeProcessStart) return;
        var file = Path.Combine(Path.GetTempPath(), "pomvale-bench-frame-thread-" + Guid.NewGuid().ToString("N") + ".txt");
        lock (files) files[parameters.BenchmarkCase] = file;
        parameters.Process.StartInfo.Environment[FrameThreadAllocations.FileVariable] = file;
    }

    public IEnumerable<Metric> ProcessResults(DiagnoserResults results)
    {
        string? file;
        lock (files) files.Remove(results.BenchmarkCase, out file);
        if (file is null || !File.Exists(file)) yield break;
        var text = File.ReadAllText(file).Trim();
        File.Delete(file);
        if (Line().Match(text) is not { Success: true } last || Read(last, 2) == 0) yield break;
        yield return new Metric(Column.All, (double)Read(last, 1) / Read(last, 2));
        yield return new Metric(Column.Allocating, Read(last, 3));
        if (Read(last, 5) > 0) yield return new Metric(Column.InPlay, (double)Read(last, 4) / Read(last, 5));
    }

    private static long Read(Match m, int group) => long.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    public void DisplayResults(ILogger logger) { }

    public IEnumerable<ValidationError> Validate(ValidationParameters validationParameters) => [];

    private sealed class Column(string id, string name, string legend, string unit, string format) : IMetricDescriptor
    {
        public static readonly Column All = new("FrameThreadBytes", "Frame thread", "Bytes the frame thread allocated a frame, over every frame run (pilot and warm-up too)", "B", "0.###");
        public static readonly Column Allocating = new("FrameThreadAllocating", "Allocating frames", "Frames in which the frame thread allocated anything", "", "0");
        public static readonly Column InPlay = new("FrameThreadPlayBytes", "In play", "Bytes the frame thread allocated a frame, over the frames in the Play state", "B", "0.###");

        public string Id => id;
        public string DisplayName => name;
        public string Legend => legend;
        public string NumberFormat => format;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Unit => unit;
        public bool TheGreaterTheBetter => false;
        public int PriorityInCategory => 0;
        public bool GetIsAvailable(Metric metric) => true;
    }
}

/// <summary>Adds <see cref="FrameThreadDiagnoser"/>'s columns to a benchmark class.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class FrameThreadColumnsAttribute : Attribute, IConfigSource
{
    public IConfig Config { get; } = ManualConfig.CreateEmpty().AddDiagnoser(FrameThreadDiagnoser.Default);
}
