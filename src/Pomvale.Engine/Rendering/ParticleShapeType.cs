namespace Pomvale.Engine;

public enum ParticleShapeType
{
    /// <summary>From the centre, in any direction.</summary>
    Point = 0,
    /// <summary>From anywhere inside a disc, outwards from its centre.</summary>
    Circle = 1,
    /// <summary>From a base of the given radius, up the local y axis, spread by the angle.</summary>
    Cone = 2,
}
