namespace Engine;

/// <summary>Base of everything that can be destroyed: scene objects, components and assets.</summary>
public abstract class EngineObject
{
    private static int nextInstanceId;
    private readonly int instanceId = Interlocked.Increment(ref nextInstanceId);

    public virtual string name { get; set; } = "";

    /// <summary>False once destroyed; a destroyed object must not be used.</summary>
    public bool IsAlive { get; private set; } = true;

    internal bool destroyQueued;

    public int GetInstanceID() => instanceId;

    /// <summary>Destroys the object at the end of this frame, or once <paramref name="delaySeconds"/> of scaled time have passed.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || !obj.IsAlive)
            return;
        var world = obj switch
        {
            GameObject gameObject => gameObject.World,
            Component component => component.World,
            _ => EngineLoop.Current,
        };
        world.QueueDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys the object now, sending its components their closing messages.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || !obj.IsAlive)
            return;
        obj.DestroyNow();
    }

    /// <summary>Keeps the object's root across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var gameObject = obj switch
        {
            GameObject go => go,
            Component component => component.gameObject,
            _ => null,
        };
        if (gameObject is null)
            return;
        gameObject.World.Scenes.MakePersistent(gameObject.transform.root.gameObject);
    }

    /// <summary>Deep-copies a scene object or component's object with its hierarchy; references inside the copy point into the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject =>
        HierarchyCloner.Clone(original, parent, worldPositionStays, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        HierarchyCloner.Clone(original, parent, false, (position, rotation));

    public override string ToString() => $"{name} ({GetType().Name})";

    internal abstract void DestroyNow();

    private protected void MarkDead()
    {
        IsAlive = false;
        destroyQueued = false;
    }
}
