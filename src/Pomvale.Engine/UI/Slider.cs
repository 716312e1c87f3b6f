/*
 * Keeps one number inside a range and mirrors it onto two optional rectangles through their
 * anchors or the image's fill amount. Presses, drags, arrow moves and property writes all end in
 * Set(float, bool), which clamps, stores, redraws and only then, if asked, tells the listeners.
 * UpdateDrag turns a pointer position into a fraction from 0 to 1 and hands it to normalizedValue;
 * UpdateVisuals goes the other way, from value to fraction. Drawing, pointer and arrows share the
 * same axis and reversed flag, so they must change together.
 */
using System.Numerics;

namespace Pomvale.Engine;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> (whole numbers when asked), shown by a
/// fill rectangle stretched to the value and a handle placed at it; pressing or dragging sets the value from
/// the pointer's place along the slider.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float minValueField;
    private float maxValueField = 1f;
    private bool wholeNumbersField;
    private float valueField;
    private Direction directionField;
    private RectTransform? fillRectField;
    private RectTransform? handleRectField;

    public readonly UIEvent<float> onValueChanged = new();

    /// <summary>
    /// Changing an end clamps the stored value again, so listeners may hear of it: raising the
    /// minimum from 0 to 0.2 while the value is 0 reports 0.2.
    /// </summary>
    public float minValue { get => minValueField; set { if (minValueField != value) { minValueField = value; Set(valueField, true); } } }
    public float maxValue { get => maxValueField; set { if (maxValueField != value) { maxValueField = value; Set(valueField, true); } } }
    public bool wholeNumbers { get => wholeNumbersField; set { if (wholeNumbersField != value) { wholeNumbersField = value; Set(valueField, true); } } }
    public Direction direction { get => directionField; set { directionField = value; UpdateVisuals(); } }
    public RectTransform? fillRect { get => fillRectField; set { fillRectField = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => handleRectField; set { handleRectField = value; UpdateVisuals(); } }

    public float value
    {
        get => wholeNumbersField ? MathF.Round(valueField) : valueField;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        get => Mathf.Approximately(minValueField, maxValueField) ? 0f : Mathf.InverseLerp(minValueField, maxValueField, value);
        set => this.value = Mathf.Lerp(minValueField, maxValueField, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private float ClampValue(float input)
    {
        // The ends may be given in either order; Math.Clamp throws when its lower bound exceeds
        // the upper, so they are sorted first.
        var lo = MathF.Min(minValueField, maxValueField);
        var hi = MathF.Max(minValueField, maxValueField);
        // NaN would pass through the clamp and never equal the stored value, so it becomes the
        // lower end.
        var v = float.IsNaN(input) ? lo : Math.Clamp(input, lo, hi);
        return wholeNumbersField ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        var v = ClampValue(input);
        // An unchanged value still needs redrawing, since the range may have moved: 0.5 in 0 to 1
        // sits halfway, but in 0 to 2 a quarter along.
        if (v == valueField) { UpdateVisuals(); return; }
        valueField = v;
        UpdateVisuals();
        // Listeners run last and see the new state; one that writes the same value back stops at
        // the equality check above.
        if (notify) onValueChanged.Invoke(v);
    }

    private bool Horizontal => directionField is Direction.LeftToRight or Direction.RightToLeft;
    private bool Reversed => directionField is Direction.RightToLeft or Direction.TopToBottom;
    private int Axis => Horizontal ? 0 : 1;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Brings the stored value into range and draws it, without telling listeners.
        Set(valueField, false);
    }

    private void UpdateVisuals()
    {
        var n = normalizedValue;
        var axis = Axis;
        if (fillRectField is { } fill)
        {
            if (fill.gameObject.GetComponent<Image>() is { type: Image.Type.Filled } img)
            {
                img.fillAmount = n;
            }
            else
            {
                Vector2 min = Vector2.Zero, max = Vector2.One;
                // At 0.25 the fill spans anchors 0 to 0.25, or 0.75 to 1 when reversed; the other
                // axis stays fully stretched.
                if (Reversed) Set(ref min, axis, 1f - n); else Set(ref max, axis, n);
                fill.anchorMin = min;
                fill.anchorMax = max;
            }
        }
        if (handleRectField is { } handle)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // Both anchors get this one point on the axis, so the handle moves without stretching
            // along it.
            var at = Reversed ? 1f - n : n;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            handle.anchorMin = min;
            handle.anchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x; else v.Y = x;
    }

    /// <summary>The rectangle the pointer is measured against: the handle's or the fill's parent, else the slider itself.</summary>
    private RectTransform? ClickRect =>
        handleRectField?.parent as RectTransform ?? fillRectField?.parent as RectTransform ?? transform as RectTransform;

    private void UpdateDrag(PointerEventData eventData)
    {
        if (ClickRect is not { } area) return;
        var local = area.WorldToLocalPoint(eventData.position);
        var r = area.rect;
        var axis = Axis;
        var size = axis == 0 ? r.width : r.height;
        // An area with no extent would divide by zero below.
        if (size <= 0f) return;
        // Measured from the area's own edge: with r.x = -50, width 200 and local X 0, t is 0.25,
        // or 0.75 once reversed.
        var t = Mathf.Clamp01(((axis == 0 ? local.X - r.x : local.Y - r.y)) / size);
        normalizedValue = Reversed ? 1f - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) UpdateDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) UpdateDrag(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    /// <summary>What one arrow press moves the value: 1 with whole numbers, else a tenth of the range.</summary>
    public float keyboardStep => wholeNumbersField ? 1f : MathF.Abs(maxValueField - minValueField) / 10f;

    /// <summary>The arrows along the slider step its value (towards the end they point at); the others move the selection.</summary>
    public override bool OnMove(MoveDirection direction)
    {
        if (!IsInteractable()) return false;
        int sign = (Horizontal, direction) switch
        {
            (true, MoveDirection.Right) or (false, MoveDirection.Up) => 1,
            (true, MoveDirection.Left) or (false, MoveDirection.Down) => -1,
            _ => 0,
        };
        if (sign == 0) return false;
        if (Reversed) sign = -sign;
        // With minimum 10 and maximum 0 the far end is the smaller number, so moving towards it
        // has to subtract.
        var increasing = maxValueField >= minValueField ? sign : -sign;
        value += increasing * keyboardStep;
        // True even when the value is already at its end and the clamp keeps it there.
        return true;
    }
}
