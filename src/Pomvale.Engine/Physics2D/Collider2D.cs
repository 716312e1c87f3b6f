namespace Pomvale.Engine;

/// <summary>A trigger shape on a tagged object; contacts raise OnTriggerEnter2D on both sides.</summary>
public abstract class Collider2D : Behaviour
{
    public bool isTrigger = true;
    public System.Numerics.Vector2 offset;
}
