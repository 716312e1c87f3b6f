using Pomvale.Engine;
using Pomvale.Engine.MonoGame;

namespace Pomvale.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var world = new World();
        using var host = new GameWindowHost(world, new WindowHostOptions { ScreenshotFile = args.Length > 0 ? args[0] : null });
        return host.Run();
    }
}
