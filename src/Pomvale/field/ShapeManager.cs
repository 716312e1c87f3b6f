using System.Numerics;
using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.Field;

/// <summary>Hands out shape and rotation pairings, places a step's fruits and turns the formation.</summary>
/// <remarks>
/// This object is the formation holder: the step's fruits are its children and its turn is one endless tween.
/// Keep other tweens (the beat pulse of the group) off this object, since starting a turn kills its tweens.
/// </remarks>
public sealed class ShapeManager : Behaviour
{
    /// <summary>Loop time used when the configuration's level speed is unset (0).</summary>
    public const float FallbackLevelSpeed = 7.5f;
    /// <summary>Loop time used when the computed one comes out as 0.</summary>
    public const float FallbackRotationSpeed = 6.5f;
    private const float DefaultLevelSpeed = 6.5f;

    public List<ShapeTransform> shapeTransforms = [];
    public List<RotationData> rotationDatas = [];
    public int indexShape = -1;
    public int indexRotation = -1;
    public ShapeTransform? currentShape;
    public RotationData? currentRotation;
    public float currentRotationSpeed = 7.5f;
    public int currentDirection = 1;

    // The running turn as last started, for predicting its angle without asking the tween.
    private bool turning;
    private float turnStart;
    private float turnEdge;
    private LoopType turnLoop;
    private AnimationCurve? turnCurve;
    private bool turnPaused;
    private float pausedAt;

    public ShapeTransform shapeTransform
    {
        get
        {
            indexShape = (indexShape + 1) % shapeTransforms.Count;
            return shapeTransforms[indexShape];
        }
    }

    public RotationData rotationData
    {
        get
        {
            indexRotation = (indexRotation + 1) % rotationDatas.Count;
            return rotationDatas[indexRotation];
        }
    }

    public ShapeData shapeData => new() { shape = shapeTransform, rotation = rotationData };

    /// <summary>The next pairing, as <see cref="shapeData"/>, written into a record the caller keeps.</summary>
    public void NextShapeData(ShapeData into)
    {
        into.shape = shapeTransform;
        into.rotation = rotationData;
    }

    public void Init(ShapeData shapeData, List<GameObject> fruits, float scaleSpeed, float timeAnimation)
    {
        currentShape = shapeData.shape;
        currentRotation = shapeData.rotation;
        currentShape?.SetChildPos(fruits);
        SetRotationType(scaleSpeed);
    }

    /// <summary>Restarts the formation's turn from 0 at the configured speed scaled by the step's difficulty.</summary>
    public void SetRotationType(float scaleSpeed)
    {
        var rotation = currentRotation;
        if (rotation is null)
        {
            Log.Error("[ShapeManager] SetRotationType: no rotation record for the step");
            return;
        }

        var config = DataManager.GameConfig;
        if (config is not null && config.gameLevelSpeed == 0f) config.gameLevelSpeed = FallbackLevelSpeed;
        rotation.time = config?.gameLevelSpeed ?? DefaultLevelSpeed;
        currentRotationSpeed = rotation.time / scaleSpeed;
        currentDirection = Random01.Range(0, 2) == 1 ? 1 : -1;
        if (currentRotationSpeed == 0f) currentRotationSpeed = FallbackRotationSpeed;

        transform.DOKill();
        var euler = transform.eulerAngles;
        transform.eulerAngles = new Vector3(euler.X, euler.Y, 0f);
        var tween = transform.DORotate(new Vector3(euler.X, euler.Y, currentDirection * rotation.edge), currentRotationSpeed, RotateMode.FastBeyond360)
            .SetLoops(-1, rotation.loopType);
        if (rotation.curve is not null) tween.SetEase(rotation.curve);
        else tween.SetEase(Ease.Linear);

        turning = true;
        turnStart = Time.time;
        turnEdge = rotation.edge;
        turnLoop = rotation.loopType;
        turnCurve = rotation.curve;
        turnPaused = false;
    }

    public void Pause() => Pause(true);

    /// <summary>Pauses (true) or resumes (false) every animation of the formation holder.</summary>
    public void Pause(bool isPause)
    {
        if (isPause) Tween.Pause(transform);
        else Tween.Play(transform);
        if (!turning || isPause == turnPaused) return;
        turnPaused = isPause;
        if (isPause) pausedAt = Time.time;
        else turnStart += Time.time - pausedAt;
    }

    /// <summary>
    /// The holder's angle about z (degrees) that the running turn reaches after <paramref name="secondsAhead"/>
    /// more seconds of game time; the current angle when no turn runs.
    /// </summary>
    public float PredictAngle(float secondsAhead)
    {
        if (!turning) return transform.eulerAngles.Z;
        var now = turnPaused ? pausedAt : Time.time;
        return AngleAt(now - turnStart + secondsAhead);
    }

    private float AngleAt(float elapsed)
    {
        var duration = currentRotationSpeed;
        var change = currentDirection * turnEdge;
        if (duration <= 0f) return change;
        if (elapsed < 0f) elapsed = 0f;
        var loops = MathF.Floor(elapsed / duration);
        var t = Math.Clamp((elapsed - loops * duration) / duration, 0f, 1f);
        if (turnLoop == LoopType.Yoyo && ((long)loops & 1) == 1) t = 1f - t;
        var e = turnCurve is not null ? turnCurve.Evaluate(t) : t;
        return turnLoop == LoopType.Incremental ? change * (loops + e) : change * e;
    }
}
