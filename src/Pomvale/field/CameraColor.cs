/*
 * Fades a background, a backdrop sprite and a particle effect between palette colours. The static
 * calls reach the one live component through instance and only log a warning when there is none;
 * Init, Set and CheckToChange all end in DoColor, which starts the tweens. Awake must run first,
 * since it registers the instance and shows entry 0. Green screen mode paints both sprites one
 * flat colour and makes DoColor return early until it is switched off.
 */
using Pomvale.Engine;
using Pomvale.UI;

namespace Pomvale.Field;

/// <summary>Tints the background, the backdrop and a particle effect with the colours of a palette.</summary>
public sealed class CameraColor : Behaviour
{
    public static CameraColor? instance { get; set; }

    public SpriteRenderer? targetBackground;
    public SpriteRenderer? targetSprite;
    public ParticleSystem? targetParticle;
    public int startAlpha = 65;
    public int endAlpha = 255;
    public Colors? colorStyle;
    public ColorData? curColorData;
    public Color greenScreenColor = new(0, 100 / 255f, 0, 1);
    public List<GameObject> greenScreenHide = [];

    public static float timeAnimation = 0.5f;
    public static int stepCount = 5;
    public static int stepColorChange = 5;
    public static int nextColorIndex = 4;
    /// <summary>
    /// Static, so it outlives the component: an instance that wakes while this is on skips its
    /// first DoColor.
    /// </summary>
    public static bool isGreenScreen;

    private static readonly ColorProperty<SpriteRenderer> RendererColor = new(static r => r.color, static (r, v) => r.color = v);

    private List<ColorData> Palette => (colorStyle ??= new Colors()).List;

    protected override void Awake()
    {
        instance = this;
        // Writes the alphas into the palette's own entries, so other holders of those entries see
        // them too.
        foreach (var entry in Palette)
        {
            entry.accentColor = ColorExtend.SetAlpha(entry.accentColor, startAlpha);
            entry.backgroundColor = ColorExtend.SetAlpha(entry.backgroundColor, endAlpha);
        }
        Init(null, startAlpha, 5);
    }

    protected override void OnDestroy()
    {
        // A newer instance may have registered already; only the current one clears the reference.
        if (instance == this) instance = null;
    }

    public static void Init(Colors? colors, int cAlpha, int stepChange)
    {
        if (instance is not { } c)
        {
            Log.Warning("[UIBackgroundColor] not INSTANCED");
            return;
        }
        if (colors is not null) c.colorStyle = colors;
        c.startAlpha = cAlpha;
        stepColorChange = stepChange;
        c.DoColor(0, 0f);
    }

    /// <summary>Shows palette entry <paramref name="index"/>, wrapping by the palette size (the level's own colour).</summary>
    public static void Set(int index, float timeAnim)
    {
        if (instance is not { } c)
        {
            Log.Warning("[UIBackgroundColor] not INSTANCED");
            return;
        }
        // With five entries, 7 shows entry 2; -1 stays -1 and DoColor falls back to entry 0.
        c.DoColor(index % c.Palette.Count, timeAnim);
    }

    /// <summary>Counts a step and moves to the next palette colour once per period (or now, with <paramref name="force"/>).</summary>
    public static void CheckToChange(bool force, float timeAnimation)
    {
        if (instance is not { } c)
        {
            Log.Warning("[UIBackgroundColor] NULL");
            return;
        }
        // Forced calls count too. With a period of 5 and five colours, counts 1 to 3 after a reset
        // do nothing, and 4 % 5 equals size - 1, so the colour changes.
        stepCount += 1;
        var size = c.Palette.Count;
        // A period below 1 would divide by zero; such a palette changes only when forced.
        if (!force && (stepColorChange <= 0 || stepCount % stepColorChange != size - 1)) return;
        stepCount = 0;
        // Only grows, and Set leaves it alone; from 4 it becomes 5, which is entry 0 of five.
        nextColorIndex += 1;
        c.DoColor(nextColorIndex % size, timeAnimation);
    }

    public void CheckToChange(float timeAnimation) => CheckToChange(false, timeAnimation);

    public void SetGreenScreen()
    {
        // Flipped first, so that the forced change below gets past DoColor's green screen check.
        isGreenScreen = !isGreenScreen;
        foreach (var go in greenScreenHide)
            if (go) go.SetActive(!isGreenScreen);
        if (!isGreenScreen)
        {
            CheckToChange(true, 0.25f);
            return;
        }
        Paint(targetBackground, greenScreenColor);
        Paint(targetSprite, greenScreenColor);
    }

    /// <summary>Animates to palette entry <paramref name="index"/>; an index outside the palette shows entry 0.</summary>
    public void DoColor(int index, float timeAni)
    {
        if (isGreenScreen) return;
        // Zero means the default duration, not an instant change.
        if (timeAni == 0f) timeAni = timeAnimation;
        if (targetParticle) targetParticle!.Emit(1);
        var palette = Palette;
        var entry = palette[index >= 0 && index < palette.Count ? index : 0];
        curColorData = entry;
        // Alpha is set again because a palette handed to Init later has not been through Awake's
        // loop.
        var accent = ColorExtend.SetAlpha(entry.accentColor, startAlpha);
        if (targetParticle)
        {
            targetParticle!.startColor = accent;
            targetParticle.startLifetime = timeAni;
            targetParticle.Emit(1);
        }
        if (targetSprite)
        {
            // Stops the previous fade, which would otherwise keep writing the same colour.
            Tween.Kill(targetSprite);
            Tween.To(targetSprite!, RendererColor, accent, timeAni * 1.1f).SetDelay(0.01f);
        }
        if (targetBackground)
        {
            Tween.Kill(targetBackground);
            Tween.To(targetBackground!, RendererColor, ColorExtend.SetAlpha(entry.backgroundColor, endAlpha), timeAni).SetDelay(0.02f);
        }
    }

    private static void Paint(SpriteRenderer? r, Color color)
    {
        if (!r) return;
        // A fade still running would overwrite the flat colour.
        Tween.Kill(r);
        r!.color = color;
    }
}
