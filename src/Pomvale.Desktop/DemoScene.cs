using Pomvale.Engine;

namespace Pomvale.Desktop;

/// <summary>The engine demo shown until the game's scene takes its place: loaded from its scene description.</summary>
public static class DemoScene
{
    public const string Path = "scenes/demo";

    public static SceneLoadResult Build(World world)
    {
        _ = world;
        return SceneLoader.Load(Path);
    }
}
