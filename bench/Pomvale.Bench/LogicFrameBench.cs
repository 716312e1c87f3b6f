using System.Diagnostics;
using System.Globalization;
using Pomvale.Engine;
using Pomvale.Flow;

namespace Pomvale.Bench;

/// <summary>
/// The tail of the headless logic frame: the shipped game played by the bot, each frame timed on its own after a
/// warm-up, as percentiles over every frame and over the frames spent in play (a level's end saves the profile to
/// disk, which is most of the slowest tenth of a percent). Percentiles need every frame's time, which
/// BenchmarkDotNet does not keep, so this runs apart from it.
/// <code>dotnet run -c Release --project bench/Pomvale.Bench -- logic [--frames N]</code>
/// </summary>
public static class LogicFrameBench
{
    public static int Run(string[] args)
    {
        var frames = 36_000;
        if (args is ["--frames", var f] && int.TryParse(f, CultureInfo.InvariantCulture, out var n) && n > 0) frames = n;
        var world = BenchContent.StartAutoplay();

        var all = new double[frames];
        var play = new double[frames];
        var inPlay = 0;
        var ticksToMs = 1000.0 / Stopwatch.Frequency;
        for (int i = 0; i < frames; i++)
        {
            var wasPlay = GameStateManager.CurrentState == GameState.Play;
            var t0 = Stopwatch.GetTimestamp();
            BenchContent.Step(world);
            var ms = (Stopwatch.GetTimestamp() - t0) * ticksToMs;
            all[i] = ms;
            if (wasPlay && GameStateManager.CurrentState == GameState.Play) play[inPlay++] = ms;
        }
        Console.WriteLine($"headless logic frame with the bot, {frames} frames after 600 of warm-up (load average {LoadAverage()})");
        Console.WriteLine("frames        count     p50 ms     p99 ms   p99.9 ms     max ms");
        Print("all", all.AsSpan());
        Print("in play", play.AsSpan(0, inPlay));
        return 0;
    }

    private static void Print(string name, Span<double> times)
    {
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-10}{times.Length,8}{At(times, 0.5),11:0.000}{At(times, 0.99),11:0.000}{At(times, 0.999),11:0.000}{At(times, 1.0),11:0.000}"));
    }

    private static double At(ReadOnlySpan<double> sorted, double q) =>
        sorted.IsEmpty ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }
}
