using Pomvale.Engine;

namespace Pomvale.Field;

/// <summary>Builds a level's steps, lays out each step's fruits, counts slices and reports step and level completion.</summary>
public sealed class FruitManager : Behaviour
{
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

    public void Init(Action? onDone) => throw new NotImplementedException();
    public void CreateLevel() => throw new NotImplementedException();
    public void Destroy() => throw new NotImplementedException();
    public void ResetLevelStep() => currentStep = 0;
    public void Pause(bool isPause) => throw new NotImplementedException();

    // Raisers for the owner's use (events can only be raised inside the class).
    private static void Raise() { _ = OnFruitSliced; _ = OnFruitMoveToTargetCompleted; _ = OnFruitListChanged; _ = OnLevelStepCompleted; _ = OnLevelCompleted; }
}
