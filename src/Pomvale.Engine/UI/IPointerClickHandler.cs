namespace Pomvale.Engine;

/// <summary>Receives a press and release on the same element, unless the pointer dragged in between.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
