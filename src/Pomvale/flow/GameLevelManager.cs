using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.Flow;

/// <summary>Turns the player's level into the steps of a level and each step's turning speed.</summary>
public sealed class GameLevelManager : Behaviour
{
    public static GameLevelManager? instance { get; set; }

    public float scalePerStep = 0.1f;
    public float scalePerLevel = 0.01f;
    public int levelMax = 49;
    public int levelDelta = 3;
    public AnimationCurve? difficultCurve;
    public float difficultDeltaMin;
    public float difficultDeltaMax = 49f;

    // Field defaults, used while no manager exists (with an identity curve).
    private const float DefaultScalePerStep = 0.1f, DefaultScalePerLevel = 0.01f, DefaultDiffMax = 49f;
    private const int DefaultLevelMax = 49, DefaultLevelDelta = 3;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static List<float> GetCurrentLevelDetail(int level)
    {
        var list = new List<float>();
        GetCurrentLevelDetail(level, list);
        return list;
    }

    /// <summary>The steps' speed factors of <paramref name="level"/>, written over <paramref name="into"/>.</summary>
    public static void GetCurrentLevelDetail(int level, List<float> into)
    {
        var m = instance;
        if (m is null) GetCurrentLevelDetail(level, DefaultLevelMax, DefaultLevelDelta, 0f, DefaultDiffMax, into);
        else GetCurrentLevelDetail(level, m.levelMax, m.levelDelta, m.difficultDeltaMin, m.difficultDeltaMax, into);
    }

    public static List<float> GetCurrentLevelDetail(int level, int levelMax, int levelDelta, float diffMin, float diffMax)
    {
        var list = new List<float>();
        GetCurrentLevelDetail(level, levelMax, levelDelta, diffMin, diffMax, list);
        return list;
    }

    private static void GetCurrentLevelDetail(int level, int levelMax, int levelDelta, float diffMin, float diffMax, List<float> into)
    {
        var n = GetStep(level, levelDelta);
        var d = GetDifficult(level, levelMax, diffMin, diffMax);
        var perStep = instance?.scalePerStep ?? DefaultScalePerStep;
        var perLevel = instance?.scalePerLevel ?? DefaultScalePerLevel;
        into.Clear();
        for (int i = 0; i < n; i++) into.Add(perStep * i + 1f + d * perLevel);
    }

    /// <summary>Steps of the highest level there is: what the play field sizes its step lists for.</summary>
    public static int MostSteps
    {
        get
        {
            var delta = instance?.levelDelta ?? DefaultLevelDelta;
            // Base 1 adds one step per level: no bound worth walking to.
            return delta < 2 ? int.MaxValue : GetStep(GameDataRules.MaxLevel, delta);
        }
    }

    /// <summary>Steps of a level: the geometric sums of <paramref name="levelDelta"/> decide where the count grows.</summary>
    public static int GetStep(int level, int levelDelta)
    {
        // A base below 1 would never let the running sum pass the level.
        if (levelDelta < 1) levelDelta = 1;
        // Base 1 grows the sum by one per step; cap the walk so a huge level cannot spin for long.
        long sum = 1;
        int k = -1;
        do
        {
            sum += (long)MathF.Pow(levelDelta, k + 2);
            k++;
        } while (sum <= level && k < 100_000);
        return levelDelta + k;
    }

    public static float GetDifficult(int level, int levelMax, float diffMin, float diffMax)
    {
        var t = levelMax == 0 ? 1f : (float)level / levelMax;
        var curve = instance?.difficultCurve;
        var w = curve is null ? t : curve.Evaluate(t);
        w = Mathf.Clamp01(w);
        return diffMin + (diffMax - diffMin) * w;
    }
}
