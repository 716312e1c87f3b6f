using System.Numerics;

namespace Pomvale.Engine;

/// <summary>
/// Pictures made while the game runs (a captured frame), drawn like packaged ones through a sprite whose path names
/// them. Setting a name again replaces its picture, so a picture shown anew costs no new texture. Frame thread only.
/// </summary>
public static class RuntimePictures
{
    public const string Prefix = "runtime:";

    private static readonly Dictionary<string, (Texture2D picture, int version)> pictures = new();
    private static int versions;

    /// <summary>Keeps <paramref name="picture"/> under <paramref name="name"/> and returns a sprite of the whole of it.</summary>
    public static Sprite Set(string name, Texture2D picture)
    {
        var key = Prefix + name;
        pictures[key] = (picture, ++versions);
        return new Sprite(key, new Rect(0f, 0f, picture.width, picture.height), new Vector2(0.5f, 0.5f));
    }

    public static bool TryGet(string path, out Texture2D picture, out int version)
    {
        if (pictures.TryGetValue(path, out var p))
        {
            (picture, version) = p;
            return true;
        }
        picture = null!;
        version = 0;
        return false;
    }
}
