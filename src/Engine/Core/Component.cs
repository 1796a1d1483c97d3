/*
 * Holds the link from a component to its owning object and forwards name, tag and lookups to it,
 * so components on one object share those values. Attach must run first, since the forwarding
 * members go through gameObject, which throws until an owner is set. Destruction also passes
 * through the owner, which is asked to remove the component.
 */
namespace Engine;

/// <summary>A part of a <see cref="GameObject"/>; added with <see cref="GameObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    /// <summary>
    /// Null until Attach; nothing here clears it, so the owner stays reachable after Kill.
    /// </summary>
    private GameObject? m_gameObject;

    /// <summary>True once the creation hook has run.</summary>
    internal bool awoken;

    public GameObject gameObject => m_gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public Transform transform => gameObject.transform;

    /// <summary>The loop of the component's object.</summary>
    internal EngineLoop World => gameObject.World;

    public override string name
    {
        // Reads the owner's name, so renaming one component renames the object and its other
        // components.
        get => gameObject.name;
        set => gameObject.name = value;
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string tag) => gameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => gameObject.GetComponent(type);

    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    internal void Attach(GameObject owner) => m_gameObject = owner;

    /// <summary>Whether the component takes part in enable and disable messages.</summary>
    internal virtual bool IsEnabledFlag => true;

    /// <summary>
    /// The four hooks do nothing by default, so a subclass overrides just those it needs.
    /// </summary>
    internal virtual void HandleAwake() { }

    internal virtual void HandleEnable() { }

    internal virtual void HandleDisable() { }

    internal virtual void HandleDestroy() { }

    /// <summary>
    /// EngineLoop.RunDestroys calls this for queued targets that are still alive; a Transform is
    /// refused because every component reaches its transform through the object.
    /// </summary>
    internal override void DestroyNow()
    {
        if (this is Transform)
            throw new InvalidOperationException("A Transform is destroyed with its scene object, not on its own");
        gameObject.RemoveComponent(this);
    }

    internal void Kill() => MarkDead();
}
