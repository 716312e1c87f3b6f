namespace Pomvale.Engine.MonoGame;

/// <summary>
/// The scale each label's glyphs are rasterised at. A label whose scale holds for a few frames is drawn from glyphs
/// made at its exact size, as crisp as it can be; while its scale changes (a pulse, a pop-in, a screen zooming in)
/// it is drawn from the glyphs of its last steady scale, scaled, so an animation makes no new font sizes: no
/// glyphs rasterised, no atlas space taken, nothing allocated, frame after frame.
/// </summary>
internal static class TextScales
{
    private const int HeldFrames = 2;

    /// <param name="scale">View pixels per local unit the label is drawn at in this frame.</param>
    /// <param name="restScale">The canvas's own scale: the base for a label that has never held still.</param>
    public static float RasterScale(Text text, float scale, float restScale)
    {
        if (!(scale > 0f) || !float.IsFinite(scale)) return scale;
        ref var s = ref text.rasterScale;
        if (!s.Seen)
        {
            s.Seen = true;
            s.Last = scale;
            // A label seen first in mid-animation (growing in from nothing) starts from its canvas's scale.
            s.Steady = restScale > 0f && float.IsFinite(restScale) ? restScale : scale;
            return Steady(s, scale);
        }
        // The turn of an easing can repeat a scale for a frame; steady means held over several.
        s.Held = Same(scale, s.Last) ? s.Held + 1 : 0;
        if (s.Held >= HeldFrames) s.Steady = scale;
        s.Last = scale;
        return Steady(s, scale);
    }

    private static float Steady(in Text.RasterScaleState s, float scale) => Same(scale, s.Steady) ? scale : s.Steady;

    // Exactly: a label at rest has the very same matrix each frame, while a slow ease moves by a hair.
    private static bool Same(float a, float b) => a == b;
}
