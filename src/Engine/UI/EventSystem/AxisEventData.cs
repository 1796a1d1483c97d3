namespace Engine;

/// <summary>A move between controls: the arrow keys as a direction and as a vector.</summary>
public sealed class AxisEventData(EventSystem? eventSystem) : BaseEventData(eventSystem)
{
    public Vector2 moveVector { get; set; }

    public MoveDirection moveDir { get; set; }
}
