namespace Pomvale.Engine;

/// <summary>
/// Something the host draws in the world: a sprite, a particle system or a trail. Renderers are drawn back to
/// front by sorting layer, then sorting order, then creation; see <see cref="RenderRegistry.SortedRenderers"/>.
/// </summary>
public abstract class Renderer : Component
{
    private string layerName = SortingLayer.Default;
    private int order;

    public bool enabled = true;

    [NotCopied] internal int renderSequence;
    [NotCopied] internal int layerValue;
    [NotCopied] internal RenderRegistry? registry;

    public string sortingLayerName
    {
        get => layerName;
        set
        {
            value ??= SortingLayer.Default;
            if (layerName == value) return;
            layerName = value;
            registry?.MarkUnsorted();
        }
    }

    public int sortingOrder
    {
        get => order;
        set
        {
            if (order == value) return;
            order = value;
            registry?.MarkUnsorted();
        }
    }

    /// <summary>Drawn this frame: enabled, not destroyed, on an active object.</summary>
    public bool isVisible => enabled && !destroyed && gameObject.activeInHierarchy;

    internal override void OnAttachedToWorld() => gameObject.World.Rendering.Add(this);
    internal override void OnDetachedFromWorld() => gameObject.World.Rendering.Remove(this);

    protected internal override void OnCloned(Component original) => registry?.MarkUnsorted();
}
