namespace Pomvale.Engine;

/// <summary>Receives the release of a press that this element received.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
