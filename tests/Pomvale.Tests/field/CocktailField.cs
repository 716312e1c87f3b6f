/*
 * Sets up blender and cocktail tests on top of TempDataFolder, which supplies the folder, clock
 * and log capture. The blender and the cocktail manager are built on inactive objects, wired, then
 * activated, so they wake with their references in place. The static sound delegate and the
 * manager's two events feed the public lists until Dispose detaches them and hands over to the
 * base. A test passes its catalogue to the constructor, makes fruits with Fruits and moves time on
 * with Run.
 */
using System.Numerics;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Field;
using Pomvale.Tests.Data;

namespace Pomvale.Tests.Field;

/// <summary>
/// The blender and the cocktail counter in a fresh world: a data manager with a cocktail catalogue, an
/// eight-layer blender with its animator and effects, a cocktail manager with its template and serving marker,
/// and recorders of the blender's sounds and the cocktails' moments.
/// </summary>
public sealed class CocktailField : TempDataFolder
{
    public const float Dt = 1f / 60f;
    public const int Layers = 8;
    public static readonly Vector3 ServePos = new(1.5f, -2f, 0f);

    /// <summary>
    /// Field initializers run before the base constructor in C#, so the world exists before the
    /// objects made below.
    /// </summary>
    public readonly World world = new();
    public readonly DataManager data;
    public readonly BlenderManager blender;
    public readonly CocktailManager cocktails;
    public readonly GameObject templates;

    public readonly List<string> sounds = [];
    public readonly List<CocktailScript> jumpDone = [];
    public readonly List<CocktailScript> moveDone = [];

    /// <summary>
    /// Captured before the constructor body replaces the delegate, so Dispose can restore it.
    /// </summary>
    private readonly Action<string> savedPlaySound = BlenderManager.playSound;

    public CocktailField(params CocktailData[] catalogue)
    {
        // Has to come before Controller is called, which loads animator assets and throws when one
        // is missing.
        AssetsFolder.Use();
        GameStatics.Reset();
        data = new GameObject("Data").AddComponent<DataManager>();
        data.loadOnStart = false;
        data.cocktailDatas = new CocktailDatas { list = [.. catalogue] };

        templates = new GameObject("[Templates]");
        // The inactive parent keeps the template itself out of play; copies become active once
        // they are placed under the cocktail manager.
        templates.SetActive(false);

        BlenderManager.playSound = sounds.Add;
        CocktailManager.OnCocktailAnimationJumpDone += OnJump;
        CocktailManager.OnCocktailAnimationMoveDone += OnMove;

        var blenderObject = new GameObject("Blender");
        blenderObject.SetActive(false);
        blender = blenderObject.AddComponent<BlenderManager>();
        var rig = new GameObject("Rig", blenderObject.transform);
        blender.anim = rig.AddComponent<Animator>();
        blender.anim.runtimeAnimatorController = Controller("animations/blender");
        blender.shakeTransform = new GameObject("Jar", rig.transform).transform;
        // A rest position away from zero lets a test tell a return to rest from a reset to the
        // origin.
        blender.shakeTransform.localPosition = new Vector3(0f, 0.3f, 0f);
        for (int k = 0; k < Layers; k++)
        {
            var layer = new GameObject("Layer" + k, blender.shakeTransform);
            // Layers start hidden, and their order in the list is the fill order, bottom first.
            layer.SetActive(false);
            blender.sprites.Add(layer.AddComponent<SpriteRenderer>());
        }
        blender.particleBumb = new GameObject("Splash", blender.shakeTransform).AddComponent<ParticleSystem>();
        // Neither effect starts by itself, so isPlaying in a test reflects what the blender did.
        blender.particleBumb.playOnAwake = false;
        blender.particleBumble = new GameObject("Bubbles", blender.shakeTransform).AddComponent<ParticleSystem>();
        blender.particleBumble.playOnAwake = false;
        blenderObject.SetActive(true);

        var counter = new GameObject("Cocktails");
        counter.SetActive(false);
        cocktails = counter.AddComponent<CocktailManager>();
        cocktails.cocktailOriginal = CocktailTemplate(templates.transform);
        cocktails.cocktailPoStart = new GameObject("Serve", counter.transform).transform;
        cocktails.cocktailPoStart.position = ServePos;
        counter.SetActive(true);
    }

    /// <summary>
    /// Fruit ids are separated by commas. Each recipe gets its own Sprite object, so a test can
    /// tell by reference which recipe a glass shows.
    /// </summary>
    public static CocktailData Recipe(string id, string fruitIdList, bool unlocked = false) => new()
    {
        id = id,
        name = id,
        fruitIdList = fruitIdList,
        isUnlocked = unlocked,
        rewardValue = 10,
        mainSprite = new Sprite("art/cocktails/" + id, new Rect(0, 0, 256, 256), new Vector2(0.5f, 0.5f), 256),
    };

    /// <summary>Fruits of a step: their kinds and blender colours.</summary>
    public List<FruitScript> Fruits(params (string id, Color color)[] kinds)
    {
        // Keeps the given order and any repeats, since the bands depend on the first and last
        // distinct colours.
        var list = new List<FruitScript>();
        foreach (var (id, color) in kinds)
        {
            var fruit = new GameObject(id).AddComponent<FruitScript>();
            fruit.id = id;
            fruit.colorOnBlender = color;
            list.Add(fruit);
        }
        return list;
    }

    /// <summary>A cocktail as the scene builds one: animator on the root, the glass and its bands on a Body child.</summary>
    public static CocktailScript CocktailTemplate(Transform parent)
    {
        var root = new GameObject("Cocktail", parent);
        var anim = root.AddComponent<Animator>();
        anim.runtimeAnimatorController = Controller("animations/cocktail");
        var cocktail = root.AddComponent<CocktailScript>();
        cocktail.anim = anim;
        // The name matters: the serving test finds this child as "Body" and reads its scale, which
        // is 0 until the cocktail is served.
        var body = new GameObject("Body", root.transform).transform;
        cocktail.colorBottom = new GameObject("Bottom", body).AddComponent<SpriteRenderer>();
        cocktail.colorMidden = new GameObject("Mid", body).AddComponent<SpriteRenderer>();
        cocktail.colorTop = new GameObject("Top", body).AddComponent<SpriteRenderer>();
        cocktail.spriteRenderer = new GameObject("Glass", body).AddComponent<SpriteRenderer>();
        cocktail.posCocktail = new GameObject("Rim", body).transform;
        return cocktail;
    }

    /// <summary>
    /// Seconds count as real time even when timeScale is changed. Pass a dt such as 1/64 when
    /// moments must fall on exact frames.
    /// </summary>
    public void Run(float seconds, float dt = Dt) => FieldStepping.Run(world, seconds, dt);

    private static AnimatorController Controller(string path) =>
        AnimatorController.Load(path) ?? throw new InvalidOperationException(path + " controller missing");

    private void OnJump(CocktailScript c) => jumpDone.Add(c);
    private void OnMove(CocktailScript c) => moveDone.Add(c);

    public override void Dispose()
    {
        BlenderManager.playSound = savedPlaySound;
        CocktailManager.OnCocktailAnimationJumpDone -= OnJump;
        CocktailManager.OnCocktailAnimationMoveDone -= OnMove;
        CocktailManager.cocktailData = null;
        // A drink left here would make Create in the next test fall back to the first catalogue
        // entry instead of a new recipe.
        CocktailManager.newUnlocked = null;
        // The data manager goes before the base flushes pending saves and deletes the folder.
        SceneObject.DestroyImmediate(data.gameObject);
        // Tests that slow the game down leave the pace to be restored here.
        Time.timeScale = 1f;
        base.Dispose();
    }
}
