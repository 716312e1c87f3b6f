using Pomvale.Engine;

namespace Pomvale.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var world = new World();
        var host = new HeadlessHost(world) { MaxSeconds = 1 };
        var code = host.Run();
        Log.Info($"[Headless] ran {host.FramesRun} frames");
        return code;
    }
}
