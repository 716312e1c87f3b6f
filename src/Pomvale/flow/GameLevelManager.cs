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

    protected internal override void Awake() => instance = this;

    public static List<float> GetCurrentLevelDetail(int level) => throw new NotImplementedException();
    public static List<float> GetCurrentLevelDetail(int level, int levelMax, int levelDelta, float diffMin, float diffMax) => throw new NotImplementedException();
    public static int GetStep(int level, int levelDelta) => throw new NotImplementedException();
    public static float GetDifficult(int level, int levelMax, float diffMin, float diffMax) => throw new NotImplementedException();
}
