using Pomvale.Audio;
using Pomvale.Audio.Synth;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Field;
using Pomvale.UI;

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
        _ = Task.Run(CompileRarePaths);
    }

    /// <summary>
    /// Compiles, on a background thread, code without precompiled copies that play first meets deep into a session,
    /// so that no frame then stops to compile it: the vectorised sine and cosine (and their large-angle path, for a
    /// spin that has turned for minutes), and the profile writer's outcome queues, first read after a save.
    /// Pure calls: nothing they make is kept, but for the runtime's own table of type checks (see
    /// <see cref="FillTypeCheckCache"/>). Compiled for this processor, not precompiled, as the frame's recompiled
    /// callers are: precompiled code takes other paths.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void CompileRarePaths()
    {
        // Rotation maths, once recompiled for this processor, calls the vectorised sine and cosine; a large angle
        // takes a path of its own.
        _ = System.Runtime.Intrinsics.Vector128.SinCos(System.Runtime.Intrinsics.Vector128.Create(0.05f, -0.02f, 0.01f, 0f));
        _ = System.Runtime.Intrinsics.Vector128.SinCos(System.Runtime.Intrinsics.Vector128.Create(0.5f, -0.25f, 0.125f, 2f));
        _ = System.Runtime.Intrinsics.Vector128.SinCos(System.Runtime.Intrinsics.Vector128.Create(2e5f, -3e5f, 1e6f, 0f));
        _ = MathF.SinCos(1e6f);
        SaveWriter.CompileQueues();
        FillTypeCheckCache();
    }

    /// <summary>
    /// The runtime keeps the answers of type checks in a table that doubles when it fills, up to 4,096 entries. Its
    /// last doubling (96 KB) otherwise falls on whichever thread checks a new pair of types at that moment, in about
    /// one run in ten the frame thread deep into play. Checking the game's and the engine's types against their
    /// interfaces here brings the table to its full size at start.
    /// </summary>
    private static void FillTypeCheckCache()
    {
        Type[] types = [.. LoadableTypes(typeof(GameBootstrap).Assembly), .. LoadableTypes(typeof(World).Assembly)];
        var interfaces = types.Where(static t => t.IsInterface && !t.ContainsGenericParameters).ToArray();
        foreach (var t in types)
            foreach (var i in interfaces)
                _ = i.IsAssignableFrom(t);
    }

    private static IEnumerable<Type> LoadableTypes(System.Reflection.Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (System.Reflection.ReflectionTypeLoadException ex) { return ex.Types.OfType<Type>(); }
    }

    /// <summary>Builds the play field in the current world; problems in the scene description are logged and listed.</summary>
    public static SceneLoadResult LoadPlayField()
    {
        RegisterContent();
        var scene = SceneLoader.Load(PlayScene);
        // The scene leaves the catalogues to the shipped assets; they must be there before the first frame loads the profile.
        DataManager.instance?.UseDefaultAssets();
        SongStages.AddTo(DataManager.StageDatas, SongLibrary.List());
        if (MusicManager.instance is not null) new GameObject("SongBeats").AddComponent<SongBeats>();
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
        var scene = SceneLoader.Load(InterfaceScene);
        HandOverSettingsRows(scene);
        HandOverAdsDebugControls(scene);
        return scene;
    }

    /// <summary>The ads manager lives in the play field; its debug controls are on the interface's debug layer.</summary>
    private static void HandOverAdsDebugControls(SceneLoadResult scene)
    {
        if (Pomvale.Services.AdsManager.instance is not { } ads) return;
        const string panel = "UI/Debug/Ads/";
        T? Control<T>(string name) where T : Component => scene.Find(panel + name)?.GetComponent<T>();
        ads.toggleShowHide ??= Control<Toggle>("ShowHide");
        ads.buttonInit ??= Control<Button>("Init");
        ads.buttonShowBanner ??= Control<Button>("Banner");
        ads.buttonShowInterstitial ??= Control<Button>("Interstitial");
        ads.buttonShowVideoRewaded ??= Control<Button>("Video");
        ads.toggleMediation ??= Control<Toggle>("Mediation");
    }

    /// <summary>
    /// The music and sound switches and the latency slider are rows of the settings screen, while their owners live
    /// in the play field, loaded first: they are handed over here, before any Start reads them. The field's own
    /// quick switches (stored under the same names) step aside, so one switch per setting is on screen.
    /// </summary>
    private static void HandOverSettingsRows(SceneLoadResult scene)
    {
        const string rows = "UI/Popups/Settings/Panel/Scroll/Viewport/Content/";
        T? Row<T>(string path) where T : Component
        {
            var found = scene.Find(rows + path)?.GetComponent<T>();
            if (found is null) Log.Warning($"[GameBootstrap] the interface has no {typeof(T).Name} at {rows}{path}");
            return found;
        }
        if (MusicManager.instance is { } music)
        {
            if (Row<UIToggle>("MusicRow/MusicToggle") is { } toggle) Replace(ref music.musicToggle, toggle);
            music.latencySlider ??= Row<Slider>("LatencyRow/Latency");
        }
        if (SoundManager.instance is { } sound && Row<UIToggle>("SoundRow/SoundToggle") is { } soundToggle)
            Replace(ref sound.soundToggle, soundToggle);
    }

    private static void Replace(ref UIToggle? owner, UIToggle row)
    {
        if (owner is not null && owner != row) owner.gameObject.SetActive(false);
        owner = row;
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
