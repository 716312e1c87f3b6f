namespace Pomvale.Engine;

/// <summary>Receives every move of a drag.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
