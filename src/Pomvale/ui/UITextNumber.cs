using Pomvale.Audio;
using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>A label that counts from one number to another with a ticking sound (the coin counter is one).</summary>
public sealed class UITextNumber : Behaviour
{
    public Text? uiText;
    public string soundCount = "sfx_score_loop";
    public string soundCompleted = "sfx_score_stop";

    [NotCopied] private Action<int>? tick;
    [NotCopied] private Action? stop;

    protected override void Awake() => uiText ??= GetComponent<Text>();

    public string Text
    {
        set { if (uiText is not null) uiText.text = value; }
    }

    public void DoNumber(int startValue, int endValue, float timeAnimation, string format) =>
        DOAnimation(startValue, endValue, timeAnimation, 0f, format, null);

    /// <summary>Counts the label, ticking on every change of the shown number; <paramref name="onDone"/> is not called.</summary>
    public void DOAnimation(int startValue, int endValue, float timeAnimation, float delayTime, string format, Action? onDone)
    {
        _ = onDone;
        uiText ??= GetComponent<Text>();
        tick ??= _ => SoundManager.Play(soundCount);
        stop ??= () => SoundManager.Play(soundCompleted);
        TextExtend.DOText(uiText, startValue, endValue, timeAnimation, delayTime, format, tick, stop);
    }
}
