using BenchmarkDotNet.Running;

namespace Pomvale.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // Start-up is timed from outside the process, not by BenchmarkDotNet.
        if (args is ["startup", .. var rest]) return StartupBench.Run(rest);
        // Percentiles need every frame's time, which BenchmarkDotNet does not keep.
        if (args is ["logic", .. var more]) return LogicFrameBench.Run(more);
        // Thread CPU per frame, which BenchmarkDotNet does not measure, play against an empty game.
        if (args is ["window", .. var window]) return WindowFrameTimes.Run(window);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
