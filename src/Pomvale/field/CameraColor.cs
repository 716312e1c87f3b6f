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
    public static bool isGreenScreen;

    public static void Init(Colors? colors, int cAlpha, int stepChange) => throw new NotImplementedException();
    public static void Set(int index, float timeAnim) => throw new NotImplementedException();
    public static void CheckToChange(bool force, float timeAnimation) => throw new NotImplementedException();
    public void CheckToChange(float timeAnimation) => CheckToChange(false, timeAnimation);
    public void SetGreenScreen() => throw new NotImplementedException();
}
