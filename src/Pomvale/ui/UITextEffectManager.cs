using System.Numerics;
using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>Floating texts over the play field ("+3", "MISS !!!"), pooled.</summary>
public sealed class UITextEffectManager : Behaviour
{
    public Text? text;
    public int defaultFontSize = 28;
    public float moveYOffset = 60f;
    public float timeAnimation = 0.25f;
    public int initialPoolSize = 10;

    public void DoAnimation(string content, Color color, Vector3 startPos, int defaultFontSize) =>
        DoAnimation(content, color, startPos, moveYOffset, timeAnimation, defaultFontSize);

    public void DoAnimation(string content, Color color, Vector3 startPos, float moveYOffset, float timeAnimation, int defaultFontSize) =>
        throw new NotImplementedException();
}
