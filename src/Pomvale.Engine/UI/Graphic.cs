namespace Pomvale.Engine;

/// <summary>
/// Base of everything a canvas draws. The host draws <see cref="drawColor"/>: the colour set by the game
/// times the tint of a selectable times the renderer alpha a toggle fades, times the canvas groups' alpha.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;

    /// <summary>Whether pointers can hit this graphic.</summary>
    public bool raycastTarget = true;

    [NotCopied] private Color tint = Color.white;
    [NotCopied] private float rendererAlpha = 1f;

    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>Colour multiplier set by a button or other selectable for its state.</summary>
    public Color tintColor
    {
        get => tint;
        internal set => tint = value;
    }

    /// <summary>Extra alpha set by a toggle for its check mark; the game's colour is left alone.</summary>
    public float canvasRendererAlpha
    {
        get => rendererAlpha;
        set => rendererAlpha = Mathf.Clamp01(value);
    }

    public Color drawColor
    {
        get
        {
            var c = color * tint;
            return c.WithAlpha(c.a * rendererAlpha);
        }
    }

    /// <summary>The root canvas this graphic is drawn on, or null.</summary>
    public Canvas? canvas => Canvas.RootOf(transform);

    internal override void OnAttachedToWorld()
    {
        if (transform is RectTransform rt) rt.graphic = this;
        else Log.Warning($"[UI] {GetType().Name} on '{gameObject.Path}' has no rect transform and is not drawn");
    }

    internal override void OnDetachedFromWorld()
    {
        if (transform is RectTransform rt && rt.graphic == this) rt.graphic = null;
    }
}
