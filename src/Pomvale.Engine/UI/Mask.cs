namespace Pomvale.Engine;

/// <summary>
/// Clips the children to this element's rectangle (the host clips to the rectangle, not to the mask graphic's
/// shape, which is all the game's scroll views need); the mask's own graphic is drawn only when asked.
/// </summary>
public sealed class Mask : RectMask2D
{
    public bool showMaskGraphic = true;
}
