/*
 * Checks that Assets.FindFile finds a file in the root folder and gives null for paths that climb
 * out of it; the outside files really exist, so absence cannot explain a null.
 */
using Pomvale.Engine;

namespace Pomvale.Engine.Tests.Storage;

public class AssetsTests
{
    /// <summary>
    /// "assets-other" begins with the same letters as "assets", so comparing full paths by prefix
    /// without a closing separator would let the first case through.
    /// </summary>
    [Theory]
    [InlineData("../assets-other/secret", false)]
    [InlineData("../secret", false)]
    [InlineData("inside", true)]
    public void Paths_never_reach_outside_the_assets_folder(string path, bool found)
    {
        var parent = Directory.CreateTempSubdirectory("pomvale-root-").FullName;
        var oldRoot = Assets.Root;
        try
        {
            var root = Directory.CreateDirectory(Path.Combine(parent, "assets")).FullName;
            Directory.CreateDirectory(Path.Combine(parent, "assets-other"));
            File.WriteAllText(Path.Combine(parent, "assets-other", "secret.txt"), "x");
            File.WriteAllText(Path.Combine(parent, "secret.txt"), "x");
            File.WriteAllText(Path.Combine(root, "inside.txt"), "x");
            Assets.Root = root;
            Assert.Equal(found, Assets.FindFile(path, ".txt") is not null);
        }
        finally
        {
            Assets.Root = oldRoot;
            Directory.Delete(parent, true);
        }
    }
}
