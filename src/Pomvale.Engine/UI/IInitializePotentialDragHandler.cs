namespace Pomvale.Engine;

/// <summary>Called at the press on the element that would be dragged; it may turn the drag threshold off.</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
