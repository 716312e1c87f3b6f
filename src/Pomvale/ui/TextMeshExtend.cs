using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>Moves of texts that live in the world.</summary>
public static class TextMeshExtend
{
    /// <summary>Sets the text, then moves the object's world y to <paramref name="yOffset"/>.</summary>
    public static Tween DoMoveY(Text textMesh, string text, float yOffset, float timeAnimation, Action? actionOnDone)
    {
        textMesh.text = text;
        return textMesh.transform.DOMoveY(yOffset, timeAnimation).OnComplete(actionOnDone);
    }
}
