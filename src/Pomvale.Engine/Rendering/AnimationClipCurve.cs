/*
 * Ties one curve to one property of one object, and turns the property names written in controller
 * JSON into enum values. AnimatorController.ReadClip parses the name, rejects the document if that
 * fails, and builds the instance. An Animator later resolves the path to a transform and writes
 * the evaluated value there.
 */
namespace Pomvale.Engine;

/// <summary>One animated value: a curve on a property of the object at <see cref="path"/> below the animator
/// ("" for the animator's own object, "Left/Sprite" for a descendant).</summary>
public sealed class AnimationClipCurve(string path, AnimatedProperty property, AnimationCurve curve)
{
    /// <summary>
    /// Looked up by name when an Animator resolves a state, so the curve itself holds no scene
    /// reference and can be shared by animators.
    /// </summary>
    public string path { get; } = path;
    public AnimatedProperty property { get; } = property;
    public AnimationCurve curve { get; } = curve;

    /// <summary>Reads a property name: localPosition / localScale / localEulerAngles with .x/.y/.z,
    /// [SpriteRenderer.]color.r/g/b/a, or active.</summary>
    public static bool TryParseProperty(string? text, out AnimatedProperty property)
    {
        // After a failed parse the out value is LocalPositionX, the enum's zero, so callers must
        // check the returned bool.
        property = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        // The prefix is optional and case is ignored: " SpriteRenderer.Color.A " is trimmed,
        // stripped to "Color.A", lowered to "color.a" and gives ColorA.
        if (s.StartsWith("SpriteRenderer.", StringComparison.OrdinalIgnoreCase)) s = s["SpriteRenderer.".Length..];
        switch (s.ToLowerInvariant())
        {
            case "localposition.x": property = AnimatedProperty.LocalPositionX; return true;
            case "localposition.y": property = AnimatedProperty.LocalPositionY; return true;
            case "localposition.z": property = AnimatedProperty.LocalPositionZ; return true;
            case "localscale.x": property = AnimatedProperty.LocalScaleX; return true;
            case "localscale.y": property = AnimatedProperty.LocalScaleY; return true;
            case "localscale.z": property = AnimatedProperty.LocalScaleZ; return true;
            case "localeulerangles.x": property = AnimatedProperty.LocalEulerAnglesX; return true;
            case "localeulerangles.y": property = AnimatedProperty.LocalEulerAnglesY; return true;
            case "localeulerangles.z": property = AnimatedProperty.LocalEulerAnglesZ; return true;
            case "color.r": property = AnimatedProperty.ColorR; return true;
            case "color.g": property = AnimatedProperty.ColorG; return true;
            case "color.b": property = AnimatedProperty.ColorB; return true;
            case "color.a": property = AnimatedProperty.ColorA; return true;
            case "active": property = AnimatedProperty.Active; return true;
            default: return false;
        }
    }
}
