using Pomvale.Bot;
using Pomvale.Engine;

namespace Pomvale.Desktop;

/// <summary>What the executable puts in a fresh world before a host runs it.</summary>
public static class Composition
{
    /// <summary>Process-wide set-up done once: asset loaders, content made by code, component types known to scenes.</summary>
    public static void Prepare()
    {
        GameBootstrap.RegisterContent();
        SceneLoader.RegisterAssembly(typeof(Composition).Assembly);
        DemoSounds.Register();
    }

    /// <summary>Fills the world for a run: the play field (with the bot when asked), or the engine demo.</summary>
    public static void Build(World world, LaunchOptions options)
    {
        if (options.Demo)
        {
            DemoScene.Build(world);
            return;
        }
        var scene = GameBootstrap.LoadPlayField();
        if (!scene.Ok) Log.Warning($"[Pomvale] the play field loaded with {scene.Errors.Count} problem(s); see the lines above");
        var ui = GameBootstrap.LoadInterface();
        if (!ui.Ok) Log.Warning($"[Pomvale] the interface loaded with {ui.Errors.Count} problem(s); see the lines above");
        if (options.Autoplay is { } mode)
        {
            var bot = new GameObject("Autoplay").AddComponent<AutoplayBot>();
            bot.mode = mode == "miss" ? AutoplayMode.MissOnce : AutoplayMode.Hit;
        }
    }
}
