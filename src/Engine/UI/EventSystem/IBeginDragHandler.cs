namespace Engine;

/// <summary>Told once when the pointer moves past the drag threshold with the button held.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
