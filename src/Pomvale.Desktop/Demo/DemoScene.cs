using Pomvale.Engine;

namespace Pomvale.Desktop;

/// <summary>The engine demo shown until the game's scene takes its place: loaded from its scene description.</summary>
public static class DemoScene
{
    public const string Path = "scenes/demo";

    /// <summary>Loads the demo into the current world (<paramref name="world"/> must be it).</summary>
    public static SceneLoadResult Build(World world)
    {
        if (World.Current != world) throw new InvalidOperationException("the demo loads into the current world");
        return SceneLoader.Load(Path);
    }
}
