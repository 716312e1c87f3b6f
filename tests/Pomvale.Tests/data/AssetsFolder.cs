/*
 * Climbs from the test binary's directory to the nearest ancestor that holds assets/data, makes
 * its assets folder the root and empties the cache, which may hold assets from an earlier root.
 */
using Pomvale.Engine;

namespace Pomvale.Tests.Data;

/// <summary>Points the packaged assets at the repository's assets folder.</summary>
public static class AssetsFolder
{
    public static string Use()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "assets", "data"))) dir = dir.Parent;
        var root = Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("assets/data"), "assets");
        Assets.Root = root;
        Assets.ClearCache();
        return root;
    }
}
