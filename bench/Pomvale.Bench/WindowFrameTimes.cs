using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Pomvale.Bench;

/// <summary>
/// Per-frame percentiles of <see cref="WindowPlayFrameBench.PlayFrame"/> against <see cref="EmptyGameFrameBench.Frame"/>:
/// the frame thread's CPU time (what the game itself costs, whatever the software rasteriser's own threads do) and the
/// wall time. Each case runs in a process of its own, the two interleaved round after round, so a busy machine weighs
/// on both alike; the figures are medians over the rounds.
/// <c>--before DLL</c> adds the play case of another build of this benchmark (a copy of its output folder made
/// before a change), so a change is measured before and after in the same interleaved run.
/// <code>xvfb-run -a -s "-screen 0 1280x1280x24" dotnet run -c Release --project bench/Pomvale.Bench -- window [--frames N] [--rounds R] [--before DLL]</code>
/// </summary>
public static class WindowFrameTimes
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static double ThreadCpuMs()
    {
        if (ClockGetTime(ClockThreadCpuTime, out var t) != 0) return double.NaN;
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }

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

    private static double[]? Child(string bench, string which, int frames)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { bench, "window", "--case", which, "--frames", frames.ToString(CultureInfo.InvariantCulture) }) info.ArgumentList.Add(a);
        info.Environment["ALSOFT_DRIVERS"] = "null";
        using var p = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var last = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault(l => l.StartsWith("frames ", StringComparison.Ordinal));
        if (p.ExitCode != 0 || last is null)
        {
            Console.Error.WriteLine($"window: the {which} case failed (exit {p.ExitCode})");
            return null;
        }
        return last["frames ".Length..].Split(' ').Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
    }

    private static int Measure(string which, int frames)
    {
        Action frame;
        Func<int> drawCalls;
        Action cleanup;
        if (which == "play")
        {
            var b = new WindowPlayFrameBench();
            b.Setup();
            frame = b.PlayFrame;
            drawCalls = () => b.LastDrawCalls;
            cleanup = b.Cleanup;
        }
        else
        {
            var b = new EmptyGameFrameBench();
            b.Setup();
            frame = b.Frame;
            drawCalls = () => 1;
            cleanup = b.Cleanup;
        }
        var cpu = new double[frames];
        var wall = new double[frames];
        var calls = new double[frames];
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            var c0 = ThreadCpuMs();
            var w0 = clock.Elapsed.TotalMilliseconds;
            frame();
            wall[i] = clock.Elapsed.TotalMilliseconds - w0;
            cpu[i] = ThreadCpuMs() - c0;
            calls[i] = drawCalls();
        }
        cleanup();
        Array.Sort(cpu);
        Array.Sort(wall);
        Array.Sort(calls);
        double[] row = [At(cpu, 0.5), At(cpu, 0.99), At(cpu, 0.999), At(wall, 0.5), At(wall, 0.99), At(calls, 0.5)];
        Console.WriteLine("frames " + string.Join(' ', row.Select(v => v.ToString("0.0000", CultureInfo.InvariantCulture))));
        return 0;
    }

    private static double At(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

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
