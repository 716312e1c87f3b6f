using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Pomvale.Baseline;

/// <summary>
/// Times frames one by one: the frame thread's CPU (what the frame itself costs, whatever the software rasteriser's
/// own threads do) and the wall time. Compiled into both the empty game and the game's benchmark, so both sides are
/// timed by the same code and print the same line.
/// </summary>
public static class FrameSampler
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>The line a sampled run ends with, before its figures.</summary>
    public const string Prefix = "frames ";

    private static double ThreadCpuMs()
    {
        if (ClockGetTime(ClockThreadCpuTime, out var t) != 0) return double.NaN;
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }

    /// <summary>
    /// Runs <paramref name="frames"/> frames and prints one line: CPU p50, p99, p99.9, wall p50, p99 (ms) and the
    /// median draw calls.
    /// </summary>
    public static void Run(Action frame, Func<int> drawCalls, int frames)
    {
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
        Array.Sort(cpu);
        Array.Sort(wall);
        Array.Sort(calls);
        double[] row = [At(cpu, 0.5), At(cpu, 0.99), At(cpu, 0.999), At(wall, 0.5), At(wall, 0.99), At(calls, 0.5)];
        Console.WriteLine(Prefix + string.Join(' ', row.Select(v => v.ToString("0.0000", CultureInfo.InvariantCulture))));
    }

    private static double At(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
}
