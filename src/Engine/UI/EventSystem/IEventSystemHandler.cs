namespace Engine;

/// <summary>Marks a component that the event system can send events to; each event kind has its own interface.</summary>
public interface IEventSystemHandler
{
}
