namespace Engine;

/// <summary>
/// A shape that takes part in the physics world: an obstacle on its own, part of a body when a
/// <see cref="Rigidbody"/> sits on its object or above it, or a trigger that only reports what enters it.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool m_isTrigger;
    private PhysicMaterial? m_sharedMaterial;
    private PhysicMaterial? ownMaterial;

    // The world-space shape of the last sync, read by contacts and queries.
    internal Vector3 worldCenter;
    internal Quaternion worldRotation = Quaternion.identity;
    internal Bounds worldBounds;

    private Vector3 trackedPosition;
    private Quaternion trackedRotation;
    private Vector3 trackedScale;
    internal bool shapeDirty = true;

    // Membership of a world is this collider's own: a copy made by Instantiate joins on its own.
    [NonSerialized] internal PhysicsWorld? world;
    [NonSerialized] internal Rigidbody? body;
    [NonSerialized] internal readonly List<ContactPair> pairs = [];
    [NonSerialized] internal int worldIndex = -1;

    internal abstract ShapeKind Kind { get; }

    /// <summary>A trigger reports what enters it and stops nothing.</summary>
    public bool isTrigger
    {
        get => m_isTrigger;
        set
        {
            if (m_isTrigger == value)
                return;
            m_isTrigger = value;
            world?.OnTriggerChanged(this);
        }
    }

    /// <summary>The rigidbody this collider moves with: the nearest one on its object or above it.</summary>
    public Rigidbody? attachedRigidbody => world is null ? GetComponentInParent<Rigidbody>() : body;

    /// <summary>The world-space box around the shape.</summary>
    public Bounds bounds
    {
        get
        {
            SyncPose();
            return worldBounds;
        }
    }

    /// <summary>The material shared with other colliders; null means the default (friction 0.6, no bounce).</summary>
    public PhysicMaterial? sharedMaterial
    {
        get => m_sharedMaterial;
        set
        {
            m_sharedMaterial = value;
            ownMaterial = null;
        }
    }

    /// <summary>This collider's own copy of its material, made on first read so changes touch no other collider.</summary>
    public PhysicMaterial material
    {
        get
        {
            if (ownMaterial is null)
            {
                ownMaterial = m_sharedMaterial?.Copy() ?? new PhysicMaterial();
                ownMaterial.name = (m_sharedMaterial?.name ?? "Default") + " (Instance)";
                m_sharedMaterial = ownMaterial;
            }
            return ownMaterial;
        }
        set => sharedMaterial = value;
    }

    /// <summary>The point of the shape nearest to <paramref name="position"/>; the position itself when it lies inside.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        SyncPose();
        var closest = ClosestPointOnShape(position, out bool inside);
        return inside ? position : closest;
    }

    /// <summary>The point of <see cref="bounds"/> nearest to <paramref name="position"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position) => bounds.ClosestPoint(position);

    /// <summary>Casts a ray against this collider alone, whatever its layer; a ray that starts inside the shape does not hit it.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (!IsAlive || !isActiveAndEnabled)
            return false;
        SyncPose();
        if (!RaycastShape(ray.origin, ray.direction, maxDistance, ref hitInfo))
            return false;
        hitInfo.collider = this;
        return true;
    }

    internal override void HandleEnable() => EngineLoop.Current.PhysicsWorld.Add(this);

    internal override void HandleDisable() => world?.Remove(this);

    /// <summary>Marks the shape for a rebuild, after a change of one of its own sizes.</summary>
    internal void ShapeChanged()
    {
        shapeDirty = true;
        world?.OnShapeChanged(this);
    }

    /// <summary>Brings the world shape up to date with the transform; true when it changed.</summary>
    internal bool SyncPose()
    {
        var t = transform;
        var position = t.position;
        var rotation = t.rotation;
        var scale = t.lossyScale;
        if (!shapeDirty && position.Equals(trackedPosition) && rotation.Equals(trackedRotation) && scale.Equals(trackedScale))
            return false;
        trackedPosition = position;
        trackedRotation = rotation;
        trackedScale = scale;
        shapeDirty = false;
        worldRotation = rotation;
        UpdateShape(position, rotation, new Vector3(MathF.Abs(scale.x), MathF.Abs(scale.y), MathF.Abs(scale.z)));
        return true;
    }

    internal PhysicMaterial? MaterialOrNull => m_sharedMaterial;

    /// <summary>Rebuilds the world-space shape and <see cref="worldBounds"/> from the object's pose.</summary>
    private protected abstract void UpdateShape(Vector3 position, Quaternion rotation, Vector3 scale);

    /// <summary>The nearest point of the surface; <paramref name="inside"/> tells whether the position lies within.</summary>
    internal abstract Vector3 ClosestPointOnShape(Vector3 position, out bool inside);

    internal abstract bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit);

    /// <summary>The shape's volume, by which a body's mass is shared among its colliders.</summary>
    internal abstract float Volume { get; }

    /// <summary>Moments of inertia of the shape for <paramref name="mass"/>, about its center along its own axes.</summary>
    internal abstract Vector3 InertiaDiagonal(float mass);
}
