using Pomvale.Engine;

namespace Pomvale.Field;

/// <summary>
/// Shows a fruit whole while it can still be cut and as two halves once it is: the halves' pictures show the cut
/// faces, so they stay hidden while the whole fruit spins in the formation. The fruit's collider is the switch:
/// it is off from the slice on, and a reset turns it back on.
/// </summary>
public sealed class FruitLook : Behaviour
{
    public SpriteRenderer? whole;
    public List<SpriteRenderer> halves = [];

    private FruitScript? fruit;
    private bool? shownWhole;

    protected override void Awake() => fruit = GetComponent<FruitScript>();

    protected override void LateUpdate()
    {
        var isWhole = fruit?.colliderObj is not { } c || c.enabled;
        if (shownWhole == isWhole) return;
        shownWhole = isWhole;
        if (whole is not null) whole.enabled = isWhole;
        foreach (var h in halves)
            if (h is not null) h.enabled = !isWhole;
    }
}
