namespace Engine;

/// <summary>Told when a button that went down over the object comes up, wherever the pointer is.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
