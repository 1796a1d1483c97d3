/*
 * Holds the components of a scene object and sends them messages as they are added, switched on or
 * off, removed or destroyed. Attach and Wake bring a component in; RefreshActive carries a change
 * of active state down the hierarchy; DestroyNow detaches the object, sends closing messages and
 * then kills from the leaves up. These paths share the component list, the cached
 * m_activeInHierarchy flag and each component's awoken flag, which records that its awake message
 * has gone out. Handlers can change the object while it is sending, so the sending loops go by
 * index and recheck what is still alive.
 */
namespace Engine;

/// <summary>A scene object: a transform, a list of components, a tag, a layer and an active flag.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> components = [];
    private string m_tag = Tags.Untagged;

    /// <summary>The loop the object was made in: its world, which its components live in.</summary>
    internal readonly EngineLoop World = EngineLoop.Current;

    private int m_layer;
    private bool m_activeSelf = true;
    /// <summary>
    /// Cached answer for this object and all its ancestors. RefreshOwnActive compares against it to
    /// detect a change, so it must be written only together with the messages that the change calls
    /// for.
    /// </summary>
    private bool m_activeInHierarchy = true;
    internal Scene? rootScene;

    public GameObject(string name = "New Game Object") : this(name, Type.EmptyTypes)
    {
    }

    /// <summary>Creates a root of the active scene; a <see cref="Transform"/> type in the list becomes its transform.</summary>
    public GameObject(string name, params Type[] componentTypes)
    {
        this.name = name;
        // The first Transform type in the list wins, and a plain Transform is made when there is
        // none. It is in place before the other components are added, because their handlers may
        // already ask for it.
        var transformType = Array.Find(componentTypes, t => typeof(Transform).IsAssignableFrom(t)) ?? typeof(Transform);
        transform = (Transform)Activator.CreateInstance(transformType)!;
        transform.Attach(this);
        components.Add(transform);
        World.Scenes.Active.AddRoot(this);
        foreach (var type in componentTypes)
        {
            // A different Transform type later in the list is not skipped: AddComponent then
            // replaces the transform made above.
            if (type != transformType)
                AddComponent(type);
        }
    }

    public Transform transform { get; private set; }

    public GameObject gameObject => this;

    /// <summary>
    /// Only the root's rootScene is read, so a child reports the scene of whatever root it
    /// currently hangs under.
    /// </summary>
    public Scene scene => transform.root.gameObject.rootScene!;

    public bool activeSelf => m_activeSelf;

    public bool activeInHierarchy => m_activeInHierarchy;

    public string tag
    {
        get => m_tag;
        set => m_tag = World.Tags.IsDefined(value) ? value : throw new ArgumentException($"Tag: {value} is not defined.", nameof(value));
    }

    /// <summary>One of the 32 layers, 0..31.</summary>
    public int layer
    {
        get => m_layer;
        set => m_layer = value is >= 0 and < LayerMask.LayerCount
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), "A scene object can only be in one layer; the layer must be in the range 0..31");
    }

    /// <summary>
    /// An undefined tag simply gives false here, whereas the tag setter throws for it.
    /// </summary>
    public bool CompareTag(string tag) => m_tag == tag;

    /// <summary>
    /// A path ("UICanvas/Top/LoadingView") walks down from a scene root, inactive objects included;
    /// a bare name finds the first active object of that name in any loaded scene.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> is null.</exception>
    public static GameObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Leading slashes are dropped, so "/Door" is searched as a bare name. For "A/B/C" a root
        // must be named A, and "B/C" is then looked up below it. If that fails the loop goes on,
        // so a second root named A is tried too.
        string path = name.TrimStart('/');
        int slash = path.IndexOf('/');
        foreach (var scene in SceneManager.LoadedScenes)
        {
            foreach (var root in scene.roots)
            {
                if (!root.IsAlive)
                    continue;
                if (slash >= 0)
                {
                    if (root.name == path[..slash] && root.transform.Find(path[(slash + 1)..]) is { } found)
                        return found.gameObject;
                }
                else if (FindActive(root, path) is { } found)
                {
                    return found;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// A new object of a built-in shape: its mesh (shared with every primitive of that shape), a renderer with the
    /// default material and a fitting collider (a box, sphere or capsule; a mesh collider for the plane and quad).
    /// </summary>
    public static GameObject CreatePrimitive(PrimitiveType type)
    {
        var primitive = new GameObject(type.ToString());
        // The enum member's name doubles as the resource name, so renaming a member of
        // PrimitiveType breaks this lookup.
        var mesh = Resources.GetBuiltinResource<Mesh>(type.ToString())!;
        primitive.AddComponent<MeshFilter>().sharedMesh = mesh;
        primitive.AddComponent<MeshRenderer>().sharedMaterial = Resources.GetBuiltinResource<Material>("Default-Material");
        switch (type)
        {
            case PrimitiveType.Cube:
                primitive.AddComponent<BoxCollider>();
                break;
            case PrimitiveType.Sphere:
                primitive.AddComponent<SphereCollider>();
                break;
            case PrimitiveType.Capsule or PrimitiveType.Cylinder:
                primitive.AddComponent<CapsuleCollider>();
                break;
            default:
                primitive.AddComponent<MeshCollider>().sharedMesh = mesh;
                break;
        }
        return primitive;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var scene in SceneManager.LoadedScenes)
        {
            foreach (var root in scene.roots)
            {
                // Inactive objects are left out by default, so a tagged object that is switched
                // off, or lies below one that is, is not found.
                foreach (var transform in root.GetComponentsInChildren<Transform>())
                {
                    if (transform.gameObject.m_tag == tag)
                        return transform.gameObject;
                }
            }
        }
        return null;
    }

    /// <summary>Activates or deactivates the object; children follow in the hierarchy.</summary>
    public void SetActive(bool value)
    {
        if (m_activeSelf == value || !IsAlive)
            return;
        // The own flag can change without any visible effect: under an inactive parent, true is
        // only remembered here, and it counts once the parent becomes active.
        m_activeSelf = value;
        RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        // An object has one transform, so asking for a Transform type swaps the current one
        // instead of adding a second.
        if (typeof(Transform).IsAssignableFrom(typeof(T)))
            return (T)(Component)ReplaceTransform(typeof(T));
        var component = new T();
        Attach(component);
        return component;
    }

    /// <exception cref="ArgumentNullException"><paramref name="type"/> is null.</exception>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a component type that can be added", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            return ReplaceTransform(type);
        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // The first live match in list order is returned, so with two components of the same type
        // the one added earlier wins. T may also be an interface or a base class.
        foreach (var component in components)
        {
            if (component is T match && component.IsAlive)
                return match;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in components)
        {
            if (type.IsInstanceOfType(component) && component.IsAlive)
                return component;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) is not null;

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        CollectComponents(found);
        return [.. found];
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The search begins with this object itself; if it is inactive and includeInactive is
        // false, the result is null at once.
        foreach (var obj in SelfAndBelow(includeInactive))
        {
            if (obj.GetComponent<T>() is { } found)
                return found;
        }
        return null;
    }

    /// <summary>This object's and its descendants' components of a type, depth first in sibling order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var obj in SelfAndBelow(includeInactive))
            obj.CollectComponents(found);
        return [.. found];
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and climbs to the root. Unlike the searches downwards, it takes no
        // notice of active flags.
        for (var t = transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<T>() is { } found)
                return found;
        }
        return null;
    }

    internal IReadOnlyList<Component> Components => components;

    /// <summary>Recomputes <see cref="activeInHierarchy"/> here and below, sending enable and disable messages.</summary>
    internal void RefreshActive()
    {
        if (!RefreshOwnActive())
            return;
        var walk = new HierarchyWalk();
        walk.StartBelow(this);
        while (walk.Next(out var node))
        {
            // Suppose A is the parent of B, B is the parent of C, and B is switched off itself.
            // Activating A changes A, leaves B false, and so never visits C.
            if (node.gameObject.RefreshOwnActive())
                walk.Descend();
        }
    }

    /// <summary>Recomputes this object's own flag and messages its components; false when nothing changed, so nothing below does either.</summary>
    private bool RefreshOwnActive()
    {
        var parent = transform.parent;
        // Relies on the parent's cached flag being up to date, which the walk ensures by
        // refreshing each parent before its children.
        bool now = m_activeSelf && (parent is null || parent.gameObject.m_activeInHierarchy);
        if (now == m_activeInHierarchy)
            return false;
        m_activeInHierarchy = now;
        // The new flag is stored first, so handlers already see it. They may add or remove
        // components, which would break a foreach, or destroy this object, which ends the loop.
        for (int i = 0; i < components.Count && IsAlive; i++)
        {
            var component = components[i];
            if (!component.IsAlive)
                continue;
            if (now)
            {
                // A component added while the object was inactive gets its awake message only now.
                // Wake also enables it, so the other branch is for those awoken earlier.
                if (!component.awoken)
                    Wake(component);
                else if (component.IsEnabledFlag)
                    component.HandleEnable();
            }
            else
            {
                // A component that is disabled or was never awoken gets no disable message, but a
                // script's coroutines are stopped either way.
                if (component.awoken && component.IsEnabledFlag)
                    component.HandleDisable();
                (component as ScriptBehaviour)?.StopAllCoroutines();
            }
        }
        return true;
    }

    internal void RemoveComponent(Component component)
    {
        if (!component.IsAlive)
            return;
        if (component.awoken)
        {
            // The messages go out while the component is still in the list and alive, so its
            // handlers can use it and its siblings. Disable comes before destroy, and is left out
            // if the component was not in effect enabled.
            if (m_activeInHierarchy && component.IsEnabledFlag)
                component.HandleDisable();
            component.HandleDestroy();
        }
        components.Remove(component);
        component.Kill();
    }

    internal override void DestroyNow()
    {
        if (!IsAlive)
            return;
        transform.DetachForDestroy();
        // Messages must precede killing: a handler can then still reach the other objects of the
        // hierarchy, and the walk that delivers the messages does not go below a dead object.
        SendClosingMessages();
        KillHierarchy();
    }

    /// <summary>Every object of the hierarchy hears its closing messages before any of them dies.</summary>
    private void SendClosingMessages()
    {
        SendOwnClosingMessages();
        var walk = new HierarchyWalk();
        walk.StartBelow(this);
        while (walk.Next(out var node))
        {
            node.gameObject.SendOwnClosingMessages();
            walk.Descend();
        }
    }

    private void SendOwnClosingMessages()
    {
        bool wasActive = m_activeInHierarchy;
        // Cleared before any handler runs, so a component that a handler adds now is not awoken.
        // The saved value decides whether disable is still owed.
        m_activeInHierarchy = false;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsAlive || !component.awoken)
                continue;
            if (wasActive && component.IsEnabledFlag)
                component.HandleDisable();
            component.HandleDestroy();
        }
    }

    /// <summary>Children die before their parents.</summary>
    private void KillHierarchy()
    {
        // The walk skips the children of a dead object, so a node is killed on leaving; killing it
        // on entry would leave its descendants alive. With C below B below A, the order is C, B,
        // A. The last call handles A, because StartBelow never reports its own starting object.
        var walk = new HierarchyWalk(reportsLeaving: true);
        walk.StartBelow(this);
        while (walk.Next(out var node, out _, out bool leaving))
        {
            if (leaving)
                node.gameObject.KillOwn();
            else
                walk.Descend();
        }
        KillOwn();
    }

    private void KillOwn()
    {
        foreach (var component in components)
            component.Kill();
        MarkDead();
    }

    private void Attach(Component component)
    {
        if (!IsAlive)
            throw new InvalidOperationException($"Cannot add a component to the destroyed object {name}");
        // The component has its owner and its place in the list before its reset or awake handler
        // runs. On an inactive object, waking is put off until RefreshOwnActive finds the object
        // active.
        component.Attach(this);
        components.Add(component);
        if (component is ScriptBehaviour script)
        {
            EngineLoop.Current.Register(script);
            script.HandleReset();
        }
        if (m_activeInHierarchy)
            Wake(component);
    }

    private void Wake(Component component)
    {
        // Set before the handler runs, so that an awake handler which toggles the object's active
        // state does not cause a second awake message through RefreshOwnActive. The handler may
        // also destroy or disable the component or deactivate the object, hence the checks before
        // enabling.
        component.awoken = true;
        component.HandleAwake();
        if (component.IsAlive && component.IsEnabledFlag && m_activeInHierarchy)
            component.HandleEnable();
    }

    private Transform ReplaceTransform(Type type)
    {
        // The type must match exactly: asking for a plain Transform on an object with a
        // RectTransform does replace it.
        if (transform.GetType() == type)
            return transform;
        var old = transform;
        var replacement = (Transform)Activator.CreateInstance(type)!;
        replacement.Attach(this);
        replacement.TakeOver(old);
        // The replacement keeps the old one's slot, so the order of components does not change.
        // The old transform is killed only after its successor has taken over and the property
        // points to the new one.
        components[components.IndexOf(old)] = replacement;
        transform = replacement;
        old.Kill();
        if (m_activeInHierarchy)
            Wake(replacement);
        return replacement;
    }

    private void CollectComponents<T>(List<T> found) where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && component.IsAlive)
                found.Add(match);
        }
    }

    private static GameObject? FindActive(GameObject root, string name)
    {
        foreach (var obj in root.SelfAndBelow(includeInactive: false))
        {
            if (obj.name == name)
                return obj;
        }
        return null;
    }

    /// <summary>This object and those below it, depth first in sibling order; an inactive one hides what lies below it unless asked.</summary>
    private IEnumerable<GameObject> SelfAndBelow(bool includeInactive)
    {
        var walk = new HierarchyWalk();
        walk.Start(transform);
        while (walk.Next(out var node))
        {
            var obj = node.gameObject;
            // Leaving out Descend is what hides everything below an inactive object.
            if (!includeInactive && !obj.m_activeInHierarchy)
                continue;
            yield return obj;
            // Runs only when the caller asks for the next item, so children are read after the
            // caller has finished with their parent.
            walk.Descend();
        }
    }
}
