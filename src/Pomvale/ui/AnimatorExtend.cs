using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>Animator triggers by their shared names.</summary>
public static class AnimatorExtend
{
    private static readonly string[] Names = Enum.GetNames<AnimatorBase>();

    /// <summary>Fires the trigger named after <paramref name="trigerBase"/>; an absent or inactive animator is left alone.</summary>
    public static void SetTrigger(Animator? animator, AnimatorBase trigerBase)
    {
        if (animator is null || !animator.isActiveAndEnabled) return;
        var i = (int)trigerBase;
        animator.SetTrigger(i >= 0 && i < Names.Length ? Names[i] : trigerBase.ToString());
    }
}
