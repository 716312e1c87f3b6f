using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Pomvale.Engine;
using Pomvale.Flow;

namespace Pomvale.Bench;

/// <summary>
/// The tail of the headless logic frame: the shipped game played by the bot, each frame timed on its own after a
/// warm-up, as percentiles over every frame and over the frames spent in play (a level's end, its result screen and
/// the profile save spread over the frames after it are most of the slowest tenth of a percent), with the play
/// frames that compiled code on the frame thread and those of the run's second half (steady) apart. Percentiles need every frame's time, which
/// BenchmarkDotNet does not keep, so this runs apart from it.
/// <code>dotnet run -c Release --project bench/Pomvale.Bench -- logic [--frames N] [--slowest N]</code>
/// <c>--slowest N</c> lists the N slowest frames with what the game was doing: the state before and after, the level
/// and its step, and how many methods the frame compiled.
/// </summary>
public static class LogicFrameBench
{
    public static int Run(string[] args)
    {
        var frames = 36_000;
        var slowest = 0;
        for (int a = 0; a + 1 < args.Length; a += 2)
        {
            if (!int.TryParse(args[a + 1], CultureInfo.InvariantCulture, out var n) || n <= 0) continue;
            if (args[a] == "--frames") frames = n;
            else if (args[a] == "--slowest") slowest = n;
        }
        var world = BenchContent.StartAutoplay();
        var kinds = new FrameKind[frames];

        var all = new double[frames];
        var play = new double[frames];
        var later = new double[frames];
        var compiling = new double[frames];
        int inPlay = 0, inLater = 0, jitted = 0;
        var ticksToMs = 1000.0 / Stopwatch.Frequency;
        for (int i = 0; i < frames; i++)
        {
            var before = GameStateManager.CurrentState;
            var step = Pomvale.Field.FruitManager.instance?.currentStep ?? -1;
            var methods = JitInfo.GetCompiledMethodCount(currentThread: true);
            var t0 = Stopwatch.GetTimestamp();
            BenchContent.Step(world);
            var ms = (Stopwatch.GetTimestamp() - t0) * ticksToMs;
            all[i] = ms;
            var compiled = (int)(JitInfo.GetCompiledMethodCount(currentThread: true) - methods);
            if (slowest > 0)
                kinds[i] = new FrameKind(ms, before, GameStateManager.CurrentState, GameManager.currentLevel, step,
                    Pomvale.Field.FruitManager.instance?.currentStep ?? -1, compiled);
            if (before != GameState.Play || GameStateManager.CurrentState != GameState.Play) continue;
            play[inPlay++] = ms;
            if (compiled != 0) compiling[jitted++] = ms;
            if (i >= frames / 2) later[inLater++] = ms;
        }
        Console.WriteLine($"headless logic frame with the bot, {frames} frames after 600 of warm-up (load average {LoadAverage()})");
        Console.WriteLine("frames        count     p50 ms     p99 ms   p99.9 ms     max ms");
        Print("all", all.AsSpan());
        Print("in play", play.AsSpan(0, inPlay));
        // Code first run on the frame thread (a first cut, a first result screen) is compiled there and then.
        Print("  jit", compiling.AsSpan(0, jitted));
        // The runtime recompiles hot code in the background for a while after start; by the run's second half the
        // frames are steady.
        Print("  2nd half", later.AsSpan(0, inLater));
        if (slowest > 0) PrintSlowest(kinds, slowest);
        return 0;
    }

    /// <summary>What one frame took and what the game was doing in it.</summary>
    private readonly record struct FrameKind(double Ms, GameState Before, GameState After, int Level, int StepBefore, int StepAfter, int Compiled);

    private static void PrintSlowest(FrameKind[] kinds, int count)
    {
        var order = new int[kinds.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => kinds[b].Ms.CompareTo(kinds[a].Ms));
        Console.WriteLine("slowest frames: frame, ms, state before -> after, level, step before -> after, methods compiled");
        foreach (var i in order.AsSpan(0, Math.Min(count, order.Length)))
        {
            var k = kinds[i];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{i,7}{k.Ms,9:0.000}  {k.Before,-9} -> {k.After,-9} L{k.Level,-3} s{k.StepBefore} -> s{k.StepAfter}{(k.Compiled > 0 ? "  compiled " + k.Compiled : "")}"));
        }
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
