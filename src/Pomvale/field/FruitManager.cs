using System.Collections;
using Pomvale.Audio;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Flow;
using Pomvale.Screens;
using Pomvale.Services;
using Pomvale.UI;

namespace Pomvale.Field;

/// <summary>Builds a level's steps, lays out each step's fruits, counts slices and reports step and level completion.</summary>
/// <remarks>
/// The beat pulse scales this object every n-th beat and stops its tweens, so it must not be the formation
/// holder (the <see cref="ShapeManager"/>), whose turn is a tween of its own.
/// </remarks>
public sealed class FruitManager : Behaviour
{
    public const int MaxComboSound = 10;
    private const float SpawnWait = 0.02f, GrowWait = 0.05f, GrowTime = 0.125f;

    private static readonly WaitForSeconds spawnWait = new(SpawnWait);
    private static readonly WaitForSeconds growWait = new(GrowWait);
    private static readonly string[] comboSounds = [.. Enumerable.Range(1, MaxComboSound).Select(static i => "sfx_combo_" + i)];

    public static FruitManager? instance { get; set; }

    public Transform? targetToMove;
    public ShapeManager? shapeManager;
    public List<StepLevel> stepLevels = [];
    public List<float>? levelDetail;
    public int currentStep;
    public StepLevel? currentStepLevel;
    public List<FruitScript> spawnList = [];
    public static int totalFruit;
    public int indexFruit = 1;
    public int fruitScaleOnBeat;
    public int fruitCombo;
    public int fruitSoundIndex;
    public bool initializing;

    public static event Action<FruitScript?>? OnFruitSliced;
    public static event Action<FruitScript>? OnFruitMoveToTargetCompleted;
    public static event Action<List<FruitScript>>? OnFruitListChanged;
    public static event Action? OnLevelStepCompleted;
    public static event Action? OnLevelCompleted;

    /// <summary>Plays an effect by name; tests listen here instead of the sound manager.</summary>
    internal static Action<string> playSound = static name => SoundManager.Play(name);

    private readonly List<GameObject> fruitObjects = [];
    // Kept between levels so that building a level makes no new objects.
    private readonly List<StepLevel> spareSteps = [];
    private readonly List<SkinData> unlockedKinds = [];
    private readonly HashSet<FruitScript> preparedTemplates = [];
    private bool loggedOneUnlocked, loggedNoneUnlocked;

    public SkinDatas? fruitDatas => DataManager.SkinDatas;
    public List<SkinData> unlockedList => fruitDatas?.unlockedList ?? [];

    public int currentLevel
    {
        get => DataManager.UserData?.level ?? 1;
        set
        {
            if (DataManager.UserData is { } user) user.level = value;
        }
    }

    protected override void Awake()
    {
        instance = this;
        // Made with the manager: the first share shot comes in play.
        takeShareShot ??= TakeShareShot;
        DataManager.OnLoaded += DataManager_OnLoaded;
        SpectrumExtend.OnRhythmHandle += SpectrumExtend_OnRhythmHandle;
    }

    protected override void OnDisable()
    {
        // A layout cut short by disabling must not block the next one.
        initializing = false;
    }

    protected override void OnDestroy()
    {
        DataManager.OnLoaded -= DataManager_OnLoaded;
        SpectrumExtend.OnRhythmHandle -= SpectrumExtend_OnRhythmHandle;
        if (instance == this) instance = null;
    }

    /// <summary>Lays out step <see cref="currentStep"/>; ignored, callback included, while a layout runs.</summary>
    public void Init(Action? onDone)
    {
        if (initializing) return;
        var layout = (Layout)DOInit(onDone);
        layout.handle = layingOut = StartCoroutine(layout, layingOut);
    }

    [NotCopied] private Coroutine? layingOut;

    /// <summary>Builds the steps of a level for the player's current level.</summary>
    public void CreateLevel()
    {
        GameStatistics.Process = 0;
        currentStep = 0;
        spareSteps.AddRange(stepLevels);
        stepLevels.Clear();
        AnalyticsManager.LevelStart(currentLevel);
        levelDetail ??= [];
        GameLevelManager.GetCurrentLevelDetail(currentLevel, levelDetail);
        if (!HasFormation)
        {
            Log.Error("[FruitManager] CreateLevel: the formation needs a shape manager with at least one shape and one rotation record");
            return;
        }
        int total = 0;
        for (int i = 0; i < levelDetail.Count; i++)
        {
            StepLevel step;
            if (spareSteps.Count > 0)
            {
                step = spareSteps[^1];
                spareSteps.RemoveAt(spareSteps.Count - 1);
            }
            else step = new StepLevel();
            FillStep(step, i == levelDetail.Count - 1);
            stepLevels.Add(step);
            total += step.fruits.Count;
        }
        GameStatistics.TotalProcess = total;
        PrewarmPools();
        CocktailManager.PrepareBands();
        PreparePictures();
    }

    /// <summary>
    /// Fills the pool of every fruit kind in the catalogue with as many fruits as the largest formation holds (any
    /// kind can fill a whole last step, and the last step's halves may still be flying when the next one is laid
    /// out, so twice that). Kinds unlocked later and longer levels then copy nothing; after the first level this
    /// finds every pool full.
    /// </summary>
    private void PrewarmPools()
    {
        if (fruitDatas?.list is not { } catalogue || shapeManager is null) return;
        var largest = 0;
        foreach (var shape in shapeManager.shapeTransforms)
        {
            var n = 0;
            if (shape?.steps is { } groups)
                foreach (var size in groups) n += size;
            largest = Math.Max(largest, n);
        }
        foreach (var kind in catalogue)
        {
            if (kind?.fruitScript is not FruitScript t) continue;
            var pool = ObjectPool.For(t.gameObject);
            pool.Prewarm(2 * largest - pool.SpawnedCount);
        }
        ReserveSteps(largest, catalogue.Count);
    }

    // Levels gain steps as they go up, and kinds unlock: every list a level is built in is sized here for the
    // highest level (its step count has a bound, since levels are capped) and the whole catalogue.
    private const int MostReservedSteps = 64;

    private void ReserveSteps(int largest, int kinds)
    {
        var steps = Math.Min(GameLevelManager.MostSteps, MostReservedSteps);
        while (stepLevels.Count + spareSteps.Count < steps) spareSteps.Add(new StepLevel { data = new ShapeData() });
        stepLevels.EnsureCapacity(steps);
        spareSteps.EnsureCapacity(steps);
        (levelDetail ??= []).EnsureCapacity(steps);
        foreach (var step in stepLevels) step.fruits.EnsureCapacity(largest);
        foreach (var step in spareSteps) step.fruits.EnsureCapacity(largest);
        spawnList.EnsureCapacity(largest);
        // The last step's fruits may still be under the formation while the next step's come.
        if (shapeManager is { } shapes) shapes.transform.ReserveChildren(shapes.transform.childCount + 2 * largest);
        fruitObjects.EnsureCapacity(largest);
        unlockedKinds.EnsureCapacity(kinds);
    }

    /// <summary>Has the host rasterise the level's fruits and cocktails before they first show.</summary>
    private void PreparePictures()
    {
        if (World.Current is not { Rendering.PreparesPictures: true } world) return;
        // The field itself: blender layers and effects that are hidden until play shows them.
        for (int i = 0; i < world.Roots.Count; i++) world.Rendering.Prepare(world.Roots[i]);
        preparedTemplates.Clear();
        foreach (var step in stepLevels)
            foreach (var kind in step.fruits)
                if (kind.fruitScript is FruitScript template && preparedTemplates.Add(template))
                    world.Rendering.Prepare(template.gameObject);
        CocktailManager.instance?.PreparePictures(world.Rendering);
    }

    /// <summary>
    /// One step on the next shape: each group is one unlocked fruit kind, successive groups successive kinds,
    /// all groups the same kind on the last step.
    /// </summary>
    public StepLevel CreateStep(bool isLast)
    {
        var step = new StepLevel();
        FillStep(step, isLast);
        return step;
    }

    /// <summary><see cref="CreateStep"/> into a step record that is reused.</summary>
    private void FillStep(StepLevel step, bool isLast)
    {
        indexFruit++;
        step.fruits.Clear();
        if (HasFormation)
        {
            step.data ??= new ShapeData();
            shapeManager!.NextShapeData(step.data);
        }
        else step.data = null;
        var groups = step.data?.shape?.steps ?? [];
        var unlocked = unlockedKinds;
        unlocked.Clear();
        fruitDatas?.AddUnlockedTo(unlocked);
        var u = unlocked.Count;
        if (u < 2)
        {
            // The wrap rule below needs two kinds: with fewer, the whole step is the one kind there is.
            var only = u == 1 ? OnlyUnlocked(unlocked[0]) : FirstCatalogueFruit();
            if (only is null) return;
            foreach (var size in groups)
                for (int j = 0; j < size; j++) step.fruits.Add(only);
            return;
        }

        var k = indexFruit % u;
        foreach (var size in groups)
        {
            // Past the end the index wraps to 0 or 1, not to 0.
            if (k >= u) k %= 2;
            var kind = unlocked[k];
            for (int j = 0; j < size; j++) step.fruits.Add(kind);
            if (!isLast) k++;
        }
    }

    /// <summary>Takes the fruits of the step on screen away (back to their pools).</summary>
    public void Destroy()
    {
        foreach (var fruit in spawnList)
            if (fruit) fruit.Recycle();
        spawnList.Clear();
    }

    public void ResetLevelStep() => currentStep = 0;

    /// <summary>Pauses (true) or resumes (false) the formation's animations.</summary>
    public void Pause(bool isPause) => shapeManager?.Pause(isPause);

    /// <summary>Creates the step's fruits one by one, turns the formation, then grows the fruits in; waits are in game time.</summary>
    public IEnumerator DOInit(Action? onDone)
    {
        // Init lays out one step at a time, so the kept routine is free unless this is called beside it.
        var layout = keptLayout is { Busy: false } k ? k : new Layout(this);
        keptLayout ??= layout;
        layout.Begin(onDone);
        return layout;
    }

    [NotCopied] private Layout? keptLayout;

    /// <summary>
    /// A step's layout: its fruits one by one (<see cref="SpawnWait"/> apart), the formation, then each fruit grown
    /// in (<see cref="GrowWait"/> apart), and the callback.
    /// </summary>
    private sealed class Layout : IEnumerator
    {
        private readonly FruitManager owner;
        private Action? onDone;
        private int state;
        private StepLevel? step;
        private ShapeData? data;
        private int[] groups = [];
        private float spinTime;
        private int group, inGroup, position, grown;

        public Layout(FruitManager owner) => this.owner = owner;

        public Coroutine? handle;

        public bool Busy => state != Idle && (handle is null || !handle.IsDone);

        public object? Current { get; private set; }

        private const int Idle = -1, Starting = 0, Spawning = 1, Growing = 2;

        public void Begin(Action? onDone)
        {
            this.onDone = onDone;
            state = Starting;
            handle = null;
            Current = null;
        }

        public bool MoveNext()
        {
            var m = owner;
            switch (state)
            {
                case Starting:
                    m.initializing = true;
                    if (!m.BeginLayout())
                    {
                        m.initializing = false;
                        return End();
                    }
                    step = m.currentStepLevel!;
                    data = step.data;
                    groups = data?.shape?.steps ?? [];
                    spinTime = (data?.rotation?.time ?? 5f) / m.levelDetail![m.currentStep];
                    // Entries are taken by position, so a template that cannot be created costs only its own fruit.
                    (group, inGroup, position) = (0, 0, 0);
                    break;
                case Spawning:
                    inGroup++;
                    position++;
                    break;
                case Growing:
                    grown++;
                    return Grow();
                default:
                    return false;
            }

            for (; group < groups.Length; group++, inGroup = 0)
            {
                if (inGroup < groups[group] && position < step!.fruits.Count)
                {
                    m.SpawnFruit(step.fruits[position], group, spinTime);
                    state = Spawning;
                    Current = spawnWait;
                    return true;
                }
            }

            m.ArrangeFormation(data, m.levelDetail![m.currentStep]);
            grown = 0;
            return Grow();
        }

        private bool Grow()
        {
            var m = owner;
            if (grown < m.spawnList.Count)
            {
                GrowIn(m.spawnList[grown]);
                state = Growing;
                Current = growWait;
                return true;
            }
            m.initializing = false;
            var then = onDone;
            End();
            then?.Invoke();
            return false;
        }

        private bool End()
        {
            state = Idle;
            onDone = null;
            step = null;
            data = null;
            Current = null;
            return false;
        }

        public void Reset() { }
    }

    /// <summary>Clears the last step and picks the one to lay out; false (logged) when there is none.</summary>
    private bool BeginLayout()
    {
        Destroy();
        if (stepLevels.Count == 0) CreateLevel();
        if (stepLevels.Count == 0 || levelDetail is null || shapeManager is null)
        {
            Log.Error("[FruitManager] DOInit: no level to lay out");
            return false;
        }
        if (currentStep < 0 || currentStep >= stepLevels.Count || currentStep >= levelDetail.Count)
        {
            Log.Error($"[FruitManager] DOInit: step {currentStep} is outside the level's {stepLevels.Count} steps; laying out step 0");
            currentStep = 0;
        }
        currentStepLevel = stepLevels[currentStep];
        totalFruit = 0;
        fruitCombo = 0;
        return true;
    }

    /// <summary>One fruit of group <paramref name="group"/>, from its template's pool, unseen (scale 0) and spinning.</summary>
    private void SpawnFruit(SkinData entry, int group, float spinTime)
    {
        FruitScript? fruit = null;
        try
        {
            var template = entry.fruitScript as FruitScript
                ?? throw new InvalidOperationException($"fruit '{entry.id}' has no fruit template");
            fruit = ObjectPool.For(template.gameObject).Spawn(shapeManager!.transform).GetComponent<FruitScript>()
                ?? throw new InvalidOperationException($"fruit '{entry.id}': the copy has no fruit script");
        }
        catch (Exception ex)
        {
            Log.Error("DOInit Instantiate: " + ex.Message + " " + ex.StackTrace);
        }
        if (fruit is null) return;

        var from = ((FruitScript)entry.fruitScript!).transform;
        fruit.transform.localPosition = from.localPosition;
        fruit.transform.localEulerAngles = from.localEulerAngles;
        fruit.transform.localScale = System.Numerics.Vector3.Zero;
        fruit.timeMove = (totalFruit + 1) * 0.02f + 0.3f;
        fruit.targetToMove = targetToMove;
        fruit.skin = entry;
        fruit.OnSliced += onSliced ??= OnPooledFruitSliced;
        fruit.OnCompleted += onCompleted ??= Fruit_OnCompleted;
        fruit.SetRotate(group == 0 ? -1 : 1, spinTime * (group + 2));
        spawnList.Add(fruit);
        totalFruit = spawnList.Count;
    }

    private Action<FruitScript, bool>? onSliced, onCompleted;

    private void OnPooledFruitSliced(FruitScript fruit, bool _)
    {
        Fruit_OnSliced(fruit, false);
        if (fruit.skin is { } entry) entry.count += 1;
    }

    /// <summary>Announces the step's fruits and sets them on the step's shape, turning.</summary>
    private void ArrangeFormation(ShapeData? data, float factor)
    {
        totalFruit = spawnList.Count;
        OnFruitListChanged?.Invoke(spawnList);
        fruitObjects.Clear();
        foreach (var f in spawnList) fruitObjects.Add(f.gameObject);
        if (data is not null) shapeManager!.Init(data, fruitObjects, factor, 0.25f);
    }

    private static void GrowIn(FruitScript fruit)
    {
        try
        {
            if (fruit) fruit.transform.DOScale(1f, GrowTime);
        }
        catch (Exception ex)
        {
            Log.Error("DOInit DOScale: " + ex.Message + " " + ex.StackTrace);
        }
    }

    /// <summary>A fruit of the step was touched by a weapon.</summary>
    public void Fruit_OnSliced(FruitScript fruit, bool isPerfect)
    {
        totalFruit -= 1;
        GameStatistics.Process += 1;
        OnFruitSliced?.Invoke(fruit);
        // On the last step a second report without a fruit lets the controller play the final slow motion.
        if (currentStep >= stepLevels.Count - 1) OnFruitSliced?.Invoke(null);

        // The blade is still crossing the formation: once it is through, the frame is kept (in memory, not saved)
        // for the result screen to offer for sharing.
        if (IsShareShotMoment())
            Tween.DelayedCall((WeaponManager.instance?.currentWeaponData?.speed ?? 0f) * 0.65f, takeShareShot ??= TakeShareShot)
                .SetTarget(this);
    }

    [NotCopied] private Action? takeShareShot;

    private static void TakeShareShot()
    {
        if (Log.DebugEnabled) Log.Debug("[FruitManager] share shot");
        UIManager.TakeScreenShot(false, null, false);
    }

    /// <summary>A fruit's right half reached the blender.</summary>
    public void Fruit_OnCompleted(FruitScript fruit, bool isPerfect)
    {
        fruitCombo += 1;
        fruitSoundIndex = Math.Min(fruitCombo, MaxComboSound);
        try
        {
            playSound(comboSounds[fruitSoundIndex - 1]);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "[FruitManager] combo sound");
        }

        OnFruitMoveToTargetCompleted?.Invoke(fruit);
        spawnList.Remove(fruit);
        if (fruit) fruit.RecycleAfter(2f);

        if (spawnList.Count != 0) return;
        currentStep += 1;
        if (currentStep < stepLevels.Count)
        {
            OnLevelStepCompleted?.Invoke();
            return;
        }
        AnalyticsManager.LevelComplete(currentLevel);
        currentLevel = Math.Min(GameDataRules.MaxLevel, Saturating.Add(currentLevel, 1));
        OnLevelCompleted?.Invoke();
    }

    /// <summary>The fourth slice of the second-to-last step, unless the graphics quality is low.</summary>
    internal bool IsShareShotMoment() =>
        QualityManager.quality != Quality.Low
        && currentStepLevel is { } step
        && step.fruits.Count == totalFruit + 4
        && stepLevels.Count == currentStep + 2;

    internal void DataManager_OnLoaded(GameData data) => fruitDatas?.UpdateIdtoGameId();

    /// <summary>Beats walk through the fruits one by one; every n-th beat the whole group pulses instead.</summary>
    internal void SpectrumExtend_OnRhythmHandle(float value)
    {
        var n = spawnList.Count;
        if (n == 0 || GameStateManager.CurrentState != GameState.Play) return;
        fruitScaleOnBeat %= n;
        if (fruitScaleOnBeat != 0)
        {
            var fruit = spawnList[fruitScaleOnBeat];
            if (fruit && !fruit.isSliced) TransformExtend.DoScale(fruit.transform, 1.25f, 0.25f);
        }
        else
        {
            TransformExtend.DoScale(transform, 1.1f, 0.25f);
        }
        fruitScaleOnBeat += 1;
    }

    private bool HasFormation => shapeManager is { } s && s.shapeTransforms.Count > 0 && s.rotationDatas.Count > 0;

    private SkinData OnlyUnlocked(SkinData only)
    {
        if (!loggedOneUnlocked) Log.Info($"[FruitManager] CreateStep: only '{only.id}' is unlocked; every group uses it");
        loggedOneUnlocked = true;
        return only;
    }

    private SkinData? FirstCatalogueFruit()
    {
        var first = fruitDatas?.list?.FirstOrDefault(static s => s is not null);
        if (first is null)
        {
            if (!loggedNoneUnlocked) Log.Error("[FruitManager] CreateStep: the fruit catalogue is empty; the step has no fruits");
            loggedNoneUnlocked = true;
            return null;
        }
        if (!loggedNoneUnlocked) Log.Warning($"[FruitManager] CreateStep: no fruit is unlocked; using the first catalogue fruit '{first.id}'");
        loggedNoneUnlocked = true;
        return first;
    }
}
