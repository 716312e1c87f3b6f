using Pomvale.Engine;

namespace Pomvale.Desktop;

/// <summary>What the executable puts in a fresh world before a host runs it.</summary>
public static class Composition
{
    /// <summary>Process-wide set-up done once: asset loaders, component types known to scene descriptions.</summary>
    public static void Prepare()
    {
        SvgSpriteLoader.Register();
        SceneLoader.RegisterAssembly(typeof(Composition).Assembly);
        SceneLoader.RegisterAssembly(typeof(Pomvale.Data.ProfileCommand).Assembly); // the game's components
        DemoSounds.Register();
    }

    /// <summary>Fills the world for a run. Until the game's scene takes its place this is the engine demo.</summary>
    public static void Build(World world, LaunchOptions options) => DemoScene.Build(world);
}
