namespace Engine;

/// <summary>Told when the button of a drag comes up.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
