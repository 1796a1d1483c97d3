namespace Engine;

/// <summary>Base of the UI's components: graphics, controls, raycasters and the event system.</summary>
public abstract class UIBehaviour : ScriptBehaviour
{
    /// <summary>Whether the component takes part in the UI now: alive, enabled and in an active hierarchy.</summary>
    public virtual bool IsActive() => IsAlive && isActiveAndEnabled;

    public bool IsDestroyed() => !IsAlive;
}
