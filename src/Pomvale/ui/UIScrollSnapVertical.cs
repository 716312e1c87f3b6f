/*
 * Gives the base class's snapping its Y-axis sizes, distances and limits. Awake works out the
 * entry height before calling Measure, whose default edges are multiples of it. Layout's upper
 * limit depends on the number of entries, so it has to run again after entries are added, as
 * AddSample does before it scrolls.
 */
using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>A one-column snapping list (the language list of the settings).</summary>
public class UIScrollSnapVertical : UIScrollSnap
{
    public float itemHeight;
    public float topY = 50f;
    public float bottomY = 50f;
    public float center;
    public Transform? topTransform;
    public Transform? centerTransform;
    public Transform? bottomTransform;

    protected override int Axis => 1;
    protected override float ItemSize => itemHeight;
    protected override float Center => center;
    /// <summary>
    /// Distances are centre minus position, so entries below the centre are positive: with the
    /// centre at 0, a bottom marker at -300 gives 300.
    /// </summary>
    protected override float FarPositive => bottomY;
    protected override float FarNegative => topY;
    protected override float RestScale => 1000f;

    protected override void Awake()
    {
        base.Awake();
        indexToSnap = -1;
        scrollNextButton?.onClick.AddListener(ScrollUp);
        scrollPrevButton?.onClick.AddListener(ScrollDown);
        if (layoutGroupSpacing == 0f && Content?.gameObject.GetComponent<VerticalLayoutGroup>() is { } layout) layoutGroupSpacing = layout.spacing;
        itemHeight = (itemRect?.rect.height ?? 0f) + layoutGroupSpacing;
        Measure();
    }

    private void Measure()
    {
        var view = scrollRect?.viewRect;
        center = centerTransform is not null && view is not null ? view.InverseTransformPoint(centerTransform.position).Y : 0f;
        // Entries above the centre have a negative signed distance (centre − position).
        topY = topTransform is not null && view is not null ? center - view.InverseTransformPoint(topTransform.position).Y : -3f * itemHeight;
        bottomY = bottomTransform is not null && view is not null ? center - view.InverseTransformPoint(bottomTransform.position).Y : 3f * itemHeight;
    }

    public override void Layout()
    {
        base.Layout();
        // Set after base.Layout so that these limits stand. With a height of 100 and five entries
        // they are 50 and 450; an empty list gives a deltaMax of -50, below deltaMin.
        deltaMin = itemHeight * 0.5f;
        deltaMax = itemHeight * 0.5f + itemHeight * (items.Count - 1);
    }


    public void ScrollUp()
    {
        if (currentIndex > 0) ScrollTo(currentIndex - 1, false, 0.25f, false, null);
    }

    /// <summary>
    /// The last entry is the end stop. In an empty list the bound is -1, so an index of -1 or more
    /// does nothing.
    /// </summary>
    public void ScrollDown()
    {
        if (currentIndex < items.Count - 1) ScrollTo(currentIndex + 1, false, 0.25f, false, null);
    }

    /// <summary>Fills an empty list with ten sample entries, for a first look at a template.</summary>
    public void AddSample()
    {
        if (items.Count > 0) return;
        for (int i = 0; i < 10; i++)
        {
            // A failed Add skips its number, so the names of later entries still follow the loop
            // counter.
            if (Add<RectTransform>() is not { } entry) continue;
            entry.name = "id_" + i;
            if (entry.gameObject.GetComponentInChildren<Text>() is { } label) label.text = "Item " + i + "\ndescription " + i;
        }
        Layout();
        ScrollTo(0, false, 0f, true, null);
    }
}
