using Pomvale.Engine;

namespace Pomvale.Field;

/// <summary>A formation template: group sizes and the position markers of its fruits.</summary>
public sealed class ShapeTransform : Behaviour
{
    /// <summary>Fruits per group, in fill order; group 0 spins against the others.</summary>
    public int[] steps = [];
    public List<Transform> posList = [];

    public int totalPos => posList.Count;

    /// <summary>Puts fruit k on marker k. Extra markers stay empty; fruits beyond the markers keep their place.</summary>
    public ShapeTransform SetChildPos(List<GameObject>? fruits)
    {
        if (fruits is null) return this;
        for (int k = 0; k < totalPos; k++)
        {
            if (k >= fruits.Count) break;
            var fruit = fruits[k];
            var marker = posList[k];
            if (!fruit || !marker) continue;
            fruit.transform.localPosition = marker.localPosition;
        }
        return this;
    }
}
