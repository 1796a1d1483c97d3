namespace Engine;

/// <summary>Told when a move key goes down (and repeats) while the object is selected.</summary>
public interface IMoveHandler : IEventSystemHandler
{
    void OnMove(AxisEventData eventData);
}
