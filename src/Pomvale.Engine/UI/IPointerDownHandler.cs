namespace Pomvale.Engine;

/// <summary>Receives a press on this element or a child that does not take it.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
