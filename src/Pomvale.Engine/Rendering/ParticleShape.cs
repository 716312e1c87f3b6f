/*
 * Sample draws a random start position and a unit direction in the local x-y plane for one
 * particle. ParticleSystem.Emit calls it per particle, multiplies the direction by the start speed
 * and, in world space, turns both by the transform.
 */
using System.Numerics;

namespace Pomvale.Engine;

/// <summary>Where particles start and which way they leave, in the system's local space.</summary>
public readonly record struct ParticleShape(ParticleShapeType shapeType, float radius = 0f, float angle = 0f)
{
    public static ParticleShape Point => new(ParticleShapeType.Point);
    public static ParticleShape Circle(float radius) => new(ParticleShapeType.Circle, radius);

    /// <summary>A cone whose sides lean <paramref name="angle"/> degrees from the local y axis.</summary>
    public static ParticleShape Cone(float angle, float radius) => new(ParticleShapeType.Cone, radius, angle);

    internal void Sample(out Vector2 position, out Vector2 direction)
    {
        switch (shapeType)
        {
            case ParticleShapeType.Circle:
            {
                var theta = Random01.value * 2f * MathF.PI;
                direction = new Vector2(MathF.Cos(theta), MathF.Sin(theta));
                // The square root spreads starts evenly over the disc's area: a draw of 0.25 lands
                // at half the radius, which encloses a quarter of the area.
                position = direction * (radius * MathF.Sqrt(Random01.value));
                break;
            }
            case ParticleShapeType.Cone:
            {
                // One draw sets both offset and lean, so paths fan out without crossing: at 25
                // degrees, u = -0.5 starts half a radius left, leaning 12.5 degrees left.
                var u = Random01.Range(-1f, 1f);
                var lean = u * angle * Mathf.Deg2Rad;
                position = new Vector2(u * radius, 0f);
                direction = new Vector2(MathF.Sin(lean), MathF.Cos(lean));
                break;
            }
            default:
            {
                var theta = Random01.value * 2f * MathF.PI;
                position = Vector2.Zero;
                direction = new Vector2(MathF.Cos(theta), MathF.Sin(theta));
                break;
            }
        }
    }
}
