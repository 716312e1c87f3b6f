/*
 * Turns pointer callbacks into short words on one list, so a test can compare the exact sequence
 * an object was given. Nothing here clears the list, so it covers everything since the object was
 * made.
 */
using Pomvale.Engine;

namespace Pomvale.Engine.Tests.UI;

/// <summary>Records the pointer callbacks an object receives, in order.</summary>
internal sealed class HandlerProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> calls = [];
    public void OnPointerDown(PointerEventData e) => calls.Add("down");
    public void OnPointerUp(PointerEventData e) => calls.Add("up");
    public void OnPointerClick(PointerEventData e) => calls.Add("click");
    public void OnBeginDrag(PointerEventData e) => calls.Add("begin");
    public void OnDrag(PointerEventData e) => calls.Add("drag");
    public void OnEndDrag(PointerEventData e) => calls.Add("end");
}
