/*
 * Sends left clicks and submits through one private check, so both raise the same event only while
 * the control is active and interactable.
 */
namespace Engine;

/// <summary>A control that calls <see cref="onClick"/> when clicked, or submitted while selected.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public sealed class ButtonClickedEvent : UIEvent
    {
    }

    public ButtonClickedEvent onClick { get; set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // Other mouse buttons are dropped here; submit needs no such filter.
        if (eventData.button == PointerEventData.InputButton.Left)
            Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    private void Press()
    {
        if (!IsActive() || !IsInteractable())
            return;
        onClick.Invoke();
    }
}
