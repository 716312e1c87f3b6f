/*
 * Stacks the active children one after another along the main axis a subclass picks (0 horizontal,
 * 1 vertical) and aligns each on its own across it. GetPreferredSize and Arrange both measure
 * through ChildSize with the same control flags, so they agree on the main length before any
 * expansion. Arrange sums first and places afterwards, because the spare room and the starting
 * offset depend on the total.
 */
using System.Numerics;

namespace Pomvale.Engine;

/// <summary>A row or a column of children with spacing; optionally sizing them (control) and sharing out spare room (force expand).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childControlWidth;
    public bool childControlHeight;
    public bool childForceExpandWidth;
    public bool childForceExpandHeight;

    protected abstract int MainAxis { get; }

    private bool Control(int axis) => axis == 0 ? childControlWidth : childControlHeight;
    private bool Expand(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;

    public override Vector2 GetPreferredSize()
    {
        var main = MainAxis;
        float sum = 0f, cross = 0f;
        int n = 0;
        for (int i = 0; i < transform.childCount; i++)
        {
            if (!IsLaidOut(transform.GetChild(i))) continue;
            var c = (RectTransform)transform.GetChild(i);
            sum += ChildSize(c, main, Control(main));
            cross = MathF.Max(cross, ChildSize(c, 1 - main, Control(1 - main)));
            n++;
        }
        // Gaps lie only between children; with none, the result is the padding alone.
        if (n > 1) sum += spacing * (n - 1);
        return main == 0
            ? new Vector2(sum + padding.horizontal, cross + padding.vertical)
            : new Vector2(cross + padding.horizontal, sum + padding.vertical);
    }

    protected override void Arrange(RectTransform self)
    {
        var main = MainAxis;
        var cross = 1 - main;
        int n = ActiveChildCount(transform);
        if (n == 0) return;
        var inner = new Vector2(self.rect.width - padding.horizontal, self.rect.height - padding.vertical);
        var innerMain = main == 0 ? inner.X : inner.Y;
        var innerCross = main == 0 ? inner.Y : inner.X;

        float total = spacing * (n - 1);
        for (int i = 0; i < transform.childCount; i++)
            if (IsLaidOut(transform.GetChild(i)))
                total += ChildSize((RectTransform)transform.GetChild(i), main, Control(main));
        // Spare room is split equally and added to each child's size, only where the group also
        // controls that axis. With 300 inside and three children of 70 spaced by 15, the total is
        // 240 and each gains 20. Overfull content gives 0, so children are not shrunk.
        var extra = Expand(main) && Control(main) ? MathF.Max(0f, innerMain - total) / n : 0f;
        // The children now fill the inner length, so the alignment shift below becomes zero.
        if (extra > 0f) total = innerMain;

        var startMain = (main == 0 ? padding.left : padding.top) + (innerMain - total) * AlignmentOnAxis(main);
        var startCross = main == 0 ? padding.top : padding.left;
        var pos = startMain;
        for (int i = 0; i < transform.childCount; i++)
        {
            var t = transform.GetChild(i);
            if (!IsLaidOut(t)) continue;
            var c = (RectTransform)t;
            var sMain = ChildSize(c, main, Control(main)) + extra;
            // Across the stack there is nothing to share: an expanded child takes the full inner
            // breadth, another keeps its size and is aligned.
            var sCross = Control(cross) && Expand(cross) ? innerCross : ChildSize(c, cross, Control(cross));
            var offCross = startCross + (innerCross - sCross) * AlignmentOnAxis(cross);
            if (main == 0) Place(c, pos, offCross, sMain, sCross);
            else Place(c, offCross, pos, sCross, sMain);
            pos += sMain + spacing;
        }
    }
}
