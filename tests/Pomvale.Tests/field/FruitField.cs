/*
 * Builds the world that the play-field tests run in and records what FruitManager reports while
 * they step it. The constructor resets static state, creates the managers by hand and subscribes
 * the recorders. A test then adds fruits, shapes and rotations, calls into the fruit manager and
 * advances time with Run or RunUntil. Events, playSound, gameData and the time scale are static,
 * so an instance must be disposed, normally through a using declaration, before the next one is
 * made.
 */
using System.Numerics;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Field;
using Pomvale.Flow;
using Pomvale.Screens;
using Pomvale.Tests.Data;

namespace Pomvale.Tests.Field;

/// <summary>
/// A play field in a fresh world: data manager with a fruit catalogue, fruit manager, formation holder, blender
/// marker, and recorders of the fruit manager's reports and combo sounds.
/// </summary>
public sealed class FruitField : TempDataFolder
{
    public const float Dt = 1f / 60f;

    public readonly World world = new();
    public readonly DataManager data;
    public readonly FruitManager fruits;
    public readonly ShapeManager shapes;
    public readonly Transform blender;
    public readonly GameObject templates;
    private readonly GameObject field;

    public readonly List<string> sounds = [];
    public readonly List<FruitScript?> sliceReports = [];
    public readonly List<FruitScript> arrivals = [];
    public readonly List<int> listSizes = [];
    /// <summary>
    /// levelAtCompletion is the fruit manager's level as seen from inside the completion event, not
    /// afterwards.
    /// </summary>
    public int stepsCompleted, levelsCompleted, levelAtCompletion;

    /// <summary>
    /// Read by a field initialiser, hence before the constructor body swaps in the recorder.
    /// </summary>
    private readonly Action<string> savedPlaySound = FruitManager.playSound;

    public FruitField()
    {
        AssetsFolder.Use();
        GameStatics.Reset();
        QualityManager.Quality = Quality.High;
        // A fixed seed makes the Random01 draws repeat from run to run.
        Random01.Seed(7);

        data = new GameObject("Data").AddComponent<DataManager>();
        // With loading on start switched off, the fresh GameData below stays in place until a test
        // calls Load itself.
        data.loadOnStart = false;
        data.skinDatas = new SkinDatas { list = [] };
        DataManager.gameData = new GameData();

        templates = new GameObject("[Templates]");
        // Children of an inactive object are inactive in the hierarchy, so templates parented here
        // serve only as sources for copies.
        templates.SetActive(false);

        field = new GameObject("Field");
        fruits = field.AddComponent<FruitManager>();
        shapes = new GameObject("Holder", field.transform).AddComponent<ShapeManager>();
        fruits.shapeManager = shapes;
        blender = new GameObject("Blender").transform;
        blender.position = new Vector3(0f, -3f, 0f);
        fruits.targetToMove = blender;

        FruitManager.playSound = sounds.Add;
        FruitManager.OnFruitSliced += OnSliced;
        FruitManager.OnFruitMoveToTargetCompleted += OnArrived;
        FruitManager.OnFruitListChanged += OnList;
        FruitManager.OnLevelStepCompleted += OnStep;
        FruitManager.OnLevelCompleted += OnLevel;
    }

    /// <summary>
    /// The handlers are named methods so that Dispose can remove the very same delegates.
    /// </summary>
    private void OnSliced(FruitScript? f) => sliceReports.Add(f);
    private void OnArrived(FruitScript f) => arrivals.Add(f);
    /// <summary>
    /// Keeps the size at the time of the report, because the list itself goes on changing.
    /// </summary>
    private void OnList(List<FruitScript> l) => listSizes.Add(l.Count);
    private void OnStep() => stepsCompleted++;
    private void OnLevel() { levelsCompleted++; levelAtCompletion = fruits.currentLevel; }

    /// <summary>A catalogue fruit kind with its own template.</summary>
    public SkinData AddFruit(string id, bool unlocked = true)
    {
        var template = FruitTemplate(id, templates.transform);
        var skin = new SkinData { id = id, name = id, isUnlocked = unlocked, unlockPrice = 0, fruitScript = template };
        // Catalogue order is the order of the AddFruit calls, and tests that expect kinds by index
        // depend on it.
        data.skinDatas!.list!.Add(skin);
        return skin;
    }

    /// <summary>A shape with the given group sizes and one marker per fruit on a ring (plus <paramref name="extraMarkers"/>).</summary>
    public ShapeTransform AddShape(int[] groups, int extraMarkers = 0)
    {
        var shape = new GameObject("Shape" + shapes.shapeTransforms.Count).AddComponent<ShapeTransform>();
        shape.steps = groups;
        // One marker per fruit: groups [5, 7] give 12 markers, and extraMarkers adds places beyond
        // the fruits.
        var n = groups.Sum() + extraMarkers;
        for (int k = 0; k < n; k++)
        {
            var marker = new GameObject("P" + k, shape.transform).transform;
            var a = 2f * MathF.PI * k / n;
            // Sine goes to X and cosine to Y, so marker 0 sits at the top, (0, 2), and the rest
            // follow clockwise: of four, marker 1 is at (2, 0).
            marker.localPosition = new Vector3(2f * MathF.Sin(a), 2f * MathF.Cos(a), 0f);
            shape.posList.Add(marker);
        }
        shapes.shapeTransforms.Add(shape);
        return shape;
    }

    /// <summary>
    /// Tests that create a level add at least one rotation first. The name takes the list size
    /// before the add, so the first is "R0".
    /// </summary>
    public RotationData AddRotation(float edge = 360f, LoopType loop = LoopType.Incremental, AnimationCurve? curve = null)
    {
        var r = new RotationData { name = "R" + shapes.rotationDatas.Count, edge = edge, loopType = loop, curve = curve };
        shapes.rotationDatas.Add(r);
        return r;
    }

    /// <summary>Steps the world for <paramref name="seconds"/> of real time.</summary>
    public void Run(float seconds, float dt = Dt) => FieldStepping.Run(world, seconds, dt);

    /// <summary>Steps until <paramref name="done"/> holds; false if it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> done, float maxSeconds = 30f, float dt = Dt) =>
        FieldStepping.RunUntil(world, done, maxSeconds, dt);

    /// <summary>
    /// The recorders are detached before the field is destroyed, so nothing reported during
    /// destruction reaches them. Destroying the field also takes the formation holder, its child,
    /// while the data manager is a separate root. The base class goes last, once the data manager
    /// is gone.
    /// </summary>
    public override void Dispose()
    {
        FruitManager.playSound = savedPlaySound;
        FruitManager.OnFruitSliced -= OnSliced;
        FruitManager.OnFruitMoveToTargetCompleted -= OnArrived;
        FruitManager.OnFruitListChanged -= OnList;
        FruitManager.OnLevelStepCompleted -= OnStep;
        FruitManager.OnLevelCompleted -= OnLevel;
        SceneObject.DestroyImmediate(field);
        SceneObject.DestroyImmediate(data.gameObject);
        DataManager.gameData = null;
        // Tests that slow time down leave the scale changed, and it would carry over.
        Time.timeScale = 1f;
        base.Dispose();
    }

    /// <summary>A fruit as the scene builds one: trigger collider on the root, a spinning visual part and two animated halves.</summary>
    public static FruitScript FruitTemplate(string id, Transform? parent = null)
    {
        var root = new GameObject(id, parent) { tag = "Fruit" };
        var collider = root.AddComponent<CircleCollider2D>();
        collider.radius = 0.4f;
        var fruit = root.AddComponent<FruitScript>();
        fruit.id = id;
        fruit.colliderObj = collider;
        // The spinning part and the two halves are siblings under the root, so turning the slice
        // part does not turn the halves.
        fruit.fruitSliceTransform = new GameObject("Slice", root.transform).transform;
        // Load gives null when the controller is not found; throwing here names the cause instead
        // of failing later in some animation check.
        var controller = AnimatorController.Load("animations/fruit_half") ?? throw new InvalidOperationException("fruit_half controller missing");
        (fruit.animatorLeft, fruit.transformLeft) = Half("Left", root.transform, controller);
        (fruit.animatorRight, fruit.transformRight) = Half("Right", root.transform, controller);
        return fruit;
    }

    private static (Animator, Transform) Half(string name, Transform parent, AnimatorController controller)
    {
        var half = new GameObject(name, parent);
        // The renderer sits on a child, which leaves the half's own transform, the one tests read,
        // separate from the sprite's.
        new GameObject("Sprite", half.transform).AddComponent<SpriteRenderer>();
        var anim = half.AddComponent<Animator>();
        anim.runtimeAnimatorController = controller;
        return (anim, half.transform);
    }
}
