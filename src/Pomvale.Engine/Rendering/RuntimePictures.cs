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
    // A name set again at the same size (the share shot, every level) keeps its path and its sprite.
    private static readonly Dictionary<string, Sprite> sprites = new();
    private static int versions;

    /// <summary>Keeps <paramref name="picture"/> under <paramref name="name"/> and returns a sprite of the whole of it.</summary>
    public static Sprite Set(string name, Texture2D picture)
    {
        if (!sprites.TryGetValue(name, out var sprite) || sprite.rect.width != picture.width || sprite.rect.height != picture.height)
            sprites[name] = sprite = new Sprite(Prefix + name, new Rect(0f, 0f, picture.width, picture.height), new Vector2(0.5f, 0.5f));
        pictures[sprite.texturePath] = (picture, ++versions);
        return sprite;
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
