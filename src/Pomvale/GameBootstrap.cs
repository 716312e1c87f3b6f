using Pomvale.Audio.Synth;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Field;

namespace Pomvale;

/// <summary>Puts the game together in a world: content made by code, the game's component types, the play field.</summary>
public static class GameBootstrap
{
    public const string PlayScene = "scenes/play";
    public const string InterfaceScene = "scenes/ui";

    private static int registered;

    /// <summary>Registers what the game needs, once per process, and starts making the synthesised sounds.</summary>
    public static void RegisterContent()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        SvgSpriteLoader.Register();
        SoundLibrary.RegisterAll();
        CatalogueJson.RegisterAssetLoaders();
        SceneLoader.RegisterAssembly(typeof(GameBootstrap).Assembly);
        // Sounds are made in the background so the first frames need not wait for them.
        _ = Task.Run(SoundLibrary.Prepare);
    }

    /// <summary>Builds the play field in the current world; problems in the scene description are logged and listed.</summary>
    public static SceneLoadResult LoadPlayField()
    {
        RegisterContent();
        var scene = SceneLoader.Load(PlayScene);
        // The scene leaves the catalogues to the shipped assets; they must be there before the first frame loads the profile.
        DataManager.instance?.UseDefaultAssets();
        BindFruitTemplates(scene);
        return scene;
    }

    /// <summary>
    /// Builds the interface canvas over the play field: screens, popups, toast, screen and language managers. Loaded
    /// after the play field so its references may name the field's objects.
    /// </summary>
    public static SceneLoadResult LoadInterface()
    {
        RegisterContent();
        return SceneLoader.Load(InterfaceScene);
    }

    /// <summary>The fruit catalogue names each kind's template by its scene name; give each entry that object.</summary>
    private static void BindFruitTemplates(SceneLoadResult scene)
    {
        var skins = DataManager.SkinDatas?.list;
        if (skins is null) return;
        foreach (var skin in skins)
        {
            var name = string.IsNullOrEmpty(skin.fruitTemplate) ? "Fruit/" + skin.id : skin.fruitTemplate;
            var fruit = scene.Template(name)?.GetComponent<FruitScript>();
            if (fruit is null)
            {
                Log.Warning($"[GameBootstrap] fruit '{skin.id}' names template '{name}', which the play field does not have");
                continue;
            }
            skin.fruitScript = fruit;
        }
    }
}
