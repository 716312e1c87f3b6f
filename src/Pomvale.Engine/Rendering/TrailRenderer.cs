using System.Numerics;

namespace Pomvale.Engine;

/// <summary>
/// A ribbon behind a moving object: while <see cref="emitting"/>, the world position is recorded whenever it
/// has moved <see cref="minVertexDistance"/> since the last point, and points older than <see cref="time"/>
/// seconds of game time drop off. Width and colour run from the head (start, age 0) to the tail (end, age 1).
/// </summary>
public sealed class TrailRenderer : Renderer
{
    public float time = 5f;
    public float startWidth = 1f;
    public float endWidth;
    public float minVertexDistance = 0.1f;
    public bool emitting = true;
    public Gradient colorGradient = new();

    [NotCopied] private Vector3[] points = [];
    [NotCopied] private float[] stamps = [];
    [NotCopied] private int first;
    [NotCopied] private int count;
    [NotCopied] private float clock;
    [NotCopied] private Vector3 lastRecorded;
    [NotCopied] private bool hasRecorded;

    public Color startColor
    {
        get => colorGradient.Evaluate(0f);
        set => colorGradient = Gradient.Between(value, endColor);
    }

    public Color endColor
    {
        get => colorGradient.Evaluate(1f);
        set => colorGradient = Gradient.Between(startColor, value);
    }

    /// <summary>Recorded points, oldest first; the head of the ribbon is the transform's position.</summary>
    public int positionCount => count;

    public Vector3 GetPosition(int index) => points[Slot(index)];

    /// <summary>Age of a point as a share of <see cref="time"/>: 0 just recorded, 1 about to drop off.</summary>
    public float GetNormalizedAge(int index) => time <= 0f ? 1f : Mathf.Clamp01((clock - stamps[Slot(index)]) / time);

    public float EvaluateWidth(float normalizedAge) => Mathf.LerpUnclamped(startWidth, endWidth, Mathf.Clamp01(normalizedAge));
    public Color EvaluateColor(float normalizedAge) => colorGradient.Evaluate(Mathf.Clamp01(normalizedAge));

    public void Clear()
    {
        first = 0;
        count = 0;
        hasRecorded = false;
    }

    private int Slot(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return (first + index) % points.Length;
    }

    internal void Advance(float dt)
    {
        if (!gameObject.activeInHierarchy) return;
        clock += dt;
        while (count > 0 && clock - stamps[first] >= time)
        {
            first = (first + 1) % points.Length;
            count--;
        }
        if (!emitting) return;
        var here = transform.position;
        // Compared with the last point recorded, even one that has expired: an object at rest leaves no trail.
        if (hasRecorded && Vector3.DistanceSquared(lastRecorded, here) < minVertexDistance * minVertexDistance)
            return;
        lastRecorded = here;
        hasRecorded = true;
        if (count == points.Length) Grow();
        var slot = (first + count) % points.Length;
        points[slot] = here;
        stamps[slot] = clock;
        count++;
    }

    private void Grow()
    {
        var size = Math.Max(16, points.Length * 2);
        var p = new Vector3[size];
        var s = new float[size];
        for (int i = 0; i < count; i++)
        {
            var k = (first + i) % points.Length;
            p[i] = points[k];
            s[i] = stamps[k];
        }
        points = p;
        stamps = s;
        first = 0;
    }

    internal override void OnActiveChanged(bool activeInHierarchy)
    {
        if (!activeInHierarchy) Clear();
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        colorGradient = colorGradient.Clone();
    }
}
