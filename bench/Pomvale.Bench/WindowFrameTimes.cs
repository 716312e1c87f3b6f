using System.Diagnostics;
using System.Globalization;
using Pomvale.Baseline;

namespace Pomvale.Bench;

/// <summary>
/// Per-frame percentiles of <see cref="WindowPlayFrameBench.PlayFrame"/> against the empty MonoGame game
/// (bench/Pomvale.EmptyGame, <c>frames N</c>): the frame thread's CPU time (what the game itself costs, whatever the
/// software rasteriser's own threads do) and the wall time, both timed by <see cref="FrameSampler"/>. Each case runs
/// in a process of its own, the two interleaved round after round, so a busy machine weighs on both alike; the
/// figures are medians over the rounds.
/// <c>--before DLL</c> adds the play case of another build of this benchmark (a copy of its output folder made
/// before a change), so a change is measured before and after in the same interleaved run.
/// <code>xvfb-run -a -s "-screen 0 1280x1280x24" dotnet run -c Release --project bench/Pomvale.Bench -- window [--frames N] [--rounds R] [--before DLL]</code>
/// </summary>
public static class WindowFrameTimes
{
    private static readonly string[] Cases = ["play", "empty"];

    public static int Run(string[] args)
    {
        var frames = 3000;
        var rounds = 3;
        string? only = null;
        string? before = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out var f) && f > 0) frames = f;
            else if (args[i] == "--rounds" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out var r) && r > 0) rounds = r;
            else if (args[i] == "--case" && i + 1 < args.Length && Cases.Contains(args[i + 1])) only = args[++i];
            else if (args[i] == "--before" && i + 1 < args.Length && File.Exists(args[i + 1])) before = Path.GetFullPath(args[++i]);
            else
            {
                Console.Error.WriteLine($"window: unknown option {args[i]} (--frames N, --rounds R, --before DLL of an existing build)");
                return 2;
            }
        }
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("window: thread CPU time is read on Linux only");
            return 2;
        }
        if (only is not null) return Measure(only, frames);

        string[] cases = before is null ? Cases : ["before", .. Cases];
        var results = cases.ToDictionary(c => c, _ => new List<double[]>());
        for (int r = 0; r < rounds; r++)
            foreach (var c in cases)
                if (Child(c == "before" ? before! : typeof(WindowFrameTimes).Assembly.Location, c == "before" ? "play" : c, frames) is { } row) results[c].Add(row);
        Console.WriteLine($"window frame, ms (median of {rounds} interleaved rounds of {frames} frames; load average {LoadAverage()})");
        Console.WriteLine($"{"case",-8}{"cpu p50",10}{"cpu p99",10}{"cpu p99.9",10}{"wall p50",10}{"wall p99",10}{"calls p50",10}");
        foreach (var c in cases)
        {
            var list = results[c];
            if (list.Count == 0) { Console.WriteLine($"{c,-8} no round finished"); continue; }
            var line = $"{c,-8}";
            for (int k = 0; k < list[0].Length; k++) line += $"{Median(list.Select(x => x[k]).ToList()),10:0.000}";
            Console.WriteLine(line);
        }
        foreach (var c in cases)
        {
            if (c == "empty" || results[c].Count == 0 || results["empty"].Count == 0) continue;
            var ratio = Median(results[c].Select(x => x[1]).ToList()) / Median(results["empty"].Select(x => x[1]).ToList());
            Console.WriteLine($"{c} / empty, cpu p99: {ratio:0.00}x");
        }
        return 0;
    }

    /// <summary>
    /// One case in a process of its own: a play case through this benchmark (or another build's, for before),
    /// the empty case as the empty game itself; both started alike and read from the same line.
    /// </summary>
    private static double[]? Child(string bench, string which, int frames)
    {
        var n = frames.ToString(CultureInfo.InvariantCulture);
        string[] args = which == "empty" ? [EmptyGameProcess.Path, "frames", n] : [bench, "window", "--case", which, "--frames", n];
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["ALSOFT_DRIVERS"] = "null";
        using var p = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var last = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault(l => l.StartsWith(FrameSampler.Prefix, StringComparison.Ordinal));
        if (p.ExitCode != 0 || last is null)
        {
            Console.Error.WriteLine($"window: the {which} case failed (exit {p.ExitCode})");
            return null;
        }
        return last[FrameSampler.Prefix.Length..].Split(' ').Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
    }

    private static int Measure(string which, int frames)
    {
        if (which == "empty")
        {
            var row = Child("", "empty", frames);
            if (row is null) return 1;
            Console.WriteLine(FrameSampler.Prefix + string.Join(' ', row.Select(v => v.ToString("0.0000", CultureInfo.InvariantCulture))));
            return 0;
        }
        var b = new WindowPlayFrameBench();
        b.Setup();
        FrameSampler.Run(b.PlayFrame, () => b.LastDrawCalls, frames);
        b.Cleanup();
        return 0;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        var h = values.Count / 2;
        return values.Count % 2 == 1 ? values[h] : (values[h - 1] + values[h]) / 2;
    }

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return "unknown"; }
    }
}
