using Pomvale.Engine;

namespace Pomvale.Field;

/// <summary>A formation template: group sizes and the position markers of its fruits.</summary>
public sealed class ShapeTransform : Behaviour
{
    public int[] steps = [];
    public List<Transform> posList = [];

    public int totalPos => posList.Count;

    public ShapeTransform SetChildPos(List<GameObject>? fruits) => throw new NotImplementedException();
}
