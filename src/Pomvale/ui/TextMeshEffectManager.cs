/*
 * Shows short-lived rising texts from pooled copies of one template. Start fills the pool and
 * hides the template; each DoAnimation call takes a copy, colours it and hands it to the move,
 * whose completion recycles it.
 */
using System.Numerics;
using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>Floating texts in the world (a world-space canvas): each rises and returns to the pool.</summary>
public sealed class TextMeshEffectManager : Behaviour
{
    public Text? textMesh;
    public float moveYOffset = 1f;
    public float timeAnimation = 0.25f;
    public int initialPoolSize = 10;

    protected override void Start()
    {
        if (textMesh is null) return;
        textMesh.CreatePool(initialPoolSize);
        textMesh.gameObject.SetActive(false);
    }

    public void DoAnimation(string text, Color color, Vector3 startPos) =>
        DoAnimation(text, color, startPos, moveYOffset, timeAnimation);

    public void DoAnimation(string text, Color color, Vector3 startPos, float moveYOffset, float timeAnimation)
    {
        if (textMesh is null)
        {
            Log.Warning("[TextMeshEffectManager] no text template");
            return;
        }
        var copy = textMesh.Spawn(transform, startPos);
        copy.color = color;
        // The target is an absolute height: a start at Y 2 with an offset of 1 ends at 3.
        TextMeshExtend.DoMoveY(copy, text, startPos.Y + moveYOffset, timeAnimation, () => copy.Recycle());
    }
}
