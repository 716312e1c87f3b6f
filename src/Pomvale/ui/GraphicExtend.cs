using System.Numerics;
using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>Fades and scale-ins of interface graphics, on game time.</summary>
public static class GraphicExtend
{
    /// <summary>
    /// From <paramref name="startValue"/> to <paramref name="endValue"/> after the delay; with <paramref name="reverse"/>,
    /// held for <paramref name="timeAppear"/> and faded back.
    /// </summary>
    public static Tween DOFadeInOut(Graphic graphic, float timeAnimationIn, float timeAppear, float timeAnimationOut,
        float startValue, float endValue, float delayTime, bool reverse, Action? onDone)
    {
        ColorExtend.SetAlpha(graphic, startValue);
        var s = Tween.Sequence().Append(Tween.To(graphic, UIProperties.GraphicAlpha, endValue, timeAnimationIn));
        if (reverse) s.AppendInterval(timeAppear).Append(Tween.To(graphic, UIProperties.GraphicAlpha, startValue, timeAnimationOut));
        return s.SetDelay(delayTime).SetTarget(graphic).OnComplete(onDone);
    }

    /// <summary>From transparent to opaque; the start and end values are not used.</summary>
    public static Tween DOFadeIn(Graphic graphic, float timeAnimation, float delayTime, float startValue, float endValue, Action? onDone)
    {
        _ = startValue;
        _ = endValue;
        return DOFadeInOut(graphic, timeAnimation, 0f, 0f, 0f, 1f, delayTime, false, onDone);
    }

    /// <summary>Sets the uniform scale to <paramref name="startValue"/>, then after the delay scales to <paramref name="endValue"/>.</summary>
    public static Tween DOScale(Graphic graphic, float timeAnimation, float startValue, float endValue, float timeDelay, Action? onDone)
    {
        var t = graphic.transform;
        t.localScale = new Vector3(startValue);
        return t.DOScale(endValue, timeAnimation).SetDelay(timeDelay).OnComplete(onDone);
    }
}
