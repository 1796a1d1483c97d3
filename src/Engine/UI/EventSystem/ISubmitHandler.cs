namespace Engine;

/// <summary>Told when the submit key goes down while the object is selected.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}
