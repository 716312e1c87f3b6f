using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>A label that counts from one number to another with a ticking sound (the coin counter is one).</summary>
public sealed class UITextNumber : Behaviour
{
    public Text? uiText;
    public string soundCount = "sfx_score_loop";
    public string soundCompleted = "sfx_score_stop";

    public void DoNumber(int startValue, int endValue, float timeAnimation, string format) => throw new NotImplementedException();
}
