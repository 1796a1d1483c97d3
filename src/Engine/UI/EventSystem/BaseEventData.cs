namespace Engine;

/// <summary>What every UI event carries; a handler that takes the event marks it used so the event system stops there.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => currentEventSystem = eventSystem;

    public EventSystem? currentEventSystem { get; internal set; }

    public bool used { get; private set; }

    /// <summary>The object selected when the event was sent.</summary>
    public GameObject? selectedObject => currentEventSystem?.currentSelectedGameObject;

    public void Use() => used = true;

    /// <summary>Makes the data fresh for the next event; the event system reuses one instance per kind.</summary>
    public virtual void Reset() => used = false;
}
