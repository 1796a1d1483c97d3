namespace Engine;

/// <summary>Told when the cancel key goes down while the object is selected.</summary>
public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel(BaseEventData eventData);
}
