namespace Pomvale.Engine;

/// <summary>Clips the drawing and the pointer hits of everything below to this element's rectangle.</summary>
public class RectMask2D : Behaviour
{
    internal override void OnAttachedToWorld()
    {
        if (transform is RectTransform rt) rt.clipper = this;
    }

    internal override void OnDetachedFromWorld()
    {
        if (transform is RectTransform rt && rt.clipper == this) rt.clipper = null;
    }
}
