namespace Pomvale.Engine;

/// <summary>Detects trigger contacts between colliders once a frame.</summary>
public sealed class Physics2DWorld
{
    internal void Step() { }
}
