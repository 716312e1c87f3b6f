namespace Pomvale.Engine;

/// <summary>A control that raises <see cref="onClick"/> when pressed and released on it while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public readonly UIEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }

    public override void OnSubmit()
    {
        if (IsInteractable()) onClick.Invoke();
    }
}
