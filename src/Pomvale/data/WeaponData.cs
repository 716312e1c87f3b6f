using System.Numerics;
using Pomvale.Engine;

namespace Pomvale.Data;

public class WeaponData : ItemData
{
    public Sprite? mainSprite;
    public AnimationType animationType = AnimationType.Rotate;
    public Vector2 coliderSize = new(0.5f, 0.5f);
    public Color colorParticle = Color.white;
    public ColorGradient colorTrail = ColorGradient.Fade(Color.white);
    public float speed = 0.75f;

    /// <summary>Coin bonus grade: a mixed cocktail pays 3 × this in extra coins.</summary>
    public int rewardValue = 1;
}
