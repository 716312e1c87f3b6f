/*
 * Copies the preferred size of a layout element on the same object to its rectangle, on enable and
 * again in each LateUpdate, so content changes need no notification.
 */
namespace Pomvale.Engine;

/// <summary>Sizes its rectangle to what its layout group or label prefers (scroll contents that grow with their entries).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public enum FitMode { Unconstrained, PreferredSize }

    public FitMode horizontalFit;
    public FitMode verticalFit;

    protected internal override void OnEnable() => Apply();
    protected internal override void LateUpdate() => Apply();

    internal void Apply()
    {
        if (!isActiveAndEnabled || transform is not RectTransform rt) return;
        if (horizontalFit == FitMode.Unconstrained && verticalFit == FitMode.Unconstrained) return;
        ILayoutElement? source = null;
        var list = gameObject.Components;
        // The first match in component order wins; a disabled Behaviour is passed over so that a
        // later element can supply the size.
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ILayoutElement e && list[i] is not Behaviour { enabled: false }) { source = e; break; }
        if (source is null) return;
        // Width is set before preferredHeight is read, so a height that depends on the width can
        // use the new one.
        if (horizontalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(0, source.preferredWidth);
        if (verticalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(1, source.preferredHeight);
    }
}
