using Pomvale.Engine;

namespace Pomvale.Field;

/// <summary>Hands out shape and rotation pairings, places a step's fruits and turns the formation.</summary>
public sealed class ShapeManager : Behaviour
{
    public List<ShapeTransform> shapeTransforms = [];
    public List<RotationData> rotationDatas = [];
    public int indexShape = -1;
    public int indexRotation = -1;
    public ShapeTransform? currentShape;
    public RotationData? currentRotation;
    public float currentRotationSpeed = 7.5f;
    public int currentDirection = 1;

    public ShapeTransform shapeTransform => throw new NotImplementedException();
    public RotationData rotationData => throw new NotImplementedException();
    public ShapeData shapeData => new() { shape = shapeTransform, rotation = rotationData };

    public void Init(ShapeData shapeData, List<GameObject> fruits, float scaleSpeed, float timeAnimation) => throw new NotImplementedException();
    public void SetRotationType(float scaleSpeed) => throw new NotImplementedException();
    public void Pause() => throw new NotImplementedException();
}
