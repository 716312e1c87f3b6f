using Pomvale.Audio.Synth;
using Pomvale.Engine;

namespace Pomvale;

/// <summary>Puts the game together in a world: content made by code, the game's component types, the play field.</summary>
public static class GameBootstrap
{
    public const string PlayScene = "scenes/play";

    /// <summary>Registers what the game needs once per process.</summary>
    public static void RegisterContent()
    {
        SvgSpriteLoader.Register();
        SoundLibrary.RegisterAll();
        SceneLoader.RegisterAssembly(typeof(GameBootstrap).Assembly);
    }

    /// <summary>Builds the play field in the current world; problems in the scene description are logged and listed.</summary>
    public static SceneLoadResult LoadPlayField()
    {
        RegisterContent();
        return SceneLoader.Load(PlayScene);
    }
}
