using System.Numerics;

namespace Pomvale.Engine;

/// <summary>
/// Sets the scale factor of the canvas on the same object: constant, or from the screen size against a
/// reference resolution, matching width, height or a log-weighted mix of both.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    private ScaleMode modeValue = ScaleMode.ScaleWithScreenSize;
    private Vector2 referenceValue = new(576f, 1024f);
    private ScreenMatchMode matchModeValue = ScreenMatchMode.MatchWidthOrHeight;
    private float matchValue;
    private float constantScale = 1f;

    public ScaleMode uiScaleMode { get => modeValue; set { modeValue = value; Apply(); } }
    public Vector2 referenceResolution { get => referenceValue; set { referenceValue = value; Apply(); } }
    public ScreenMatchMode screenMatchMode { get => matchModeValue; set { matchModeValue = value; Apply(); } }

    /// <summary>0 matches the width, 1 the height.</summary>
    public float matchWidthOrHeight { get => matchValue; set { matchValue = Mathf.Clamp01(value); Apply(); } }

    /// <summary>The scale in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor { get => constantScale; set { constantScale = value > 0f ? value : 1f; Apply(); } }

    /// <summary>The scale the current screen gets.</summary>
    public float ComputeScale(int screenWidth, int screenHeight)
    {
        if (modeValue == ScaleMode.ConstantPixelSize) return constantScale;
        var rx = referenceValue.X > 0f ? screenWidth / referenceValue.X : 1f;
        var ry = referenceValue.Y > 0f ? screenHeight / referenceValue.Y : 1f;
        return matchModeValue switch
        {
            ScreenMatchMode.Expand => MathF.Min(rx, ry),
            ScreenMatchMode.Shrink => MathF.Max(rx, ry),
            _ => MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(rx), MathF.Log2(ry), matchValue)),
        };
    }

    protected internal override void OnEnable()
    {
        Screen.Resized += Apply;
        Apply();
    }

    protected internal override void OnDisable() => Screen.Resized -= Apply;

    internal void Apply()
    {
        if (!destroyed && gameObject.World != World.Current) { Screen.Resized -= Apply; return; }
        if (destroyed || !isActiveAndEnabled) return;
        if (GetComponent<Canvas>() is { } canvas) canvas.scaleFactor = ComputeScale(Screen.width, Screen.height);
    }
}
