namespace Engine;

/// <summary>
/// Puts its object under the physics world's control: gravity, forces and contacts move it, and its colliders
/// (on the object and below it) make its shape. A kinematic body moves only where it is told and pushes others.
/// </summary>
public sealed class Rigidbody : Component
{
    private const float RestSeconds = 0.5f;

    private float m_mass = 1f;
    private float m_drag;
    private float m_angularDrag = 0.05f;
    private bool m_isKinematic;
    private RigidbodyConstraints m_constraints;
    private Vector3? customCenterOfMass;
    private Vector3? customInertiaTensor;

    // World membership and solver state belong to this body alone: a copy made by Instantiate starts afresh.
    [NonSerialized] internal PhysicsWorld? world;
    [NonSerialized] internal readonly List<Collider> colliders = [];
    [NonSerialized] internal int worldIndex = -1;

    // Solver state, in world space at the center of mass.
    [NonSerialized] internal Vector3 linearVelocity;
    [NonSerialized] internal Vector3 angularVelocityValue;
    [NonSerialized] internal Vector3 pseudoLinear;   // split-impulse push out of overlaps, for this step only
    [NonSerialized] internal Vector3 pseudoAngular;
    [NonSerialized] internal Vector3 pose;
    [NonSerialized] internal Quaternion poseRotation = Quaternion.identity;
    [NonSerialized] internal Vector3 localCenterOfMass;
    [NonSerialized] internal Vector3 inertiaDiagonal = Vector3.one;
    [NonSerialized] internal Matrix3 localInverseInertia = Matrix3.Diagonal(Vector3.one);
    [NonSerialized] internal Matrix3 inverseInertiaWorld;
    [NonSerialized] internal Vector3 inverseMassAxes;
    [NonSerialized] internal bool massDirty = true;
    [NonSerialized] internal bool asleep;
    [NonSerialized] internal bool activeAtStepStart;
    [NonSerialized] internal float restTime;
    [NonSerialized] internal int island;
    [NonSerialized] internal Vector3 writtenPosition;
    [NonSerialized] internal Quaternion writtenRotation;
    [NonSerialized] internal bool hasWritten;

    [NonSerialized] private Vector3 pendingAcceleration;
    [NonSerialized] private Vector3 pendingTorque;
    [NonSerialized] private Vector3 pendingAngularAcceleration;
    [NonSerialized] internal Vector3? movePositionTarget;
    [NonSerialized] internal Quaternion? moveRotationTarget;

    /// <summary>Mass in kilograms; must be positive.</summary>
    public float mass
    {
        get => m_mass;
        set
        {
            m_mass = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "mass must be a positive number");
            massDirty = true;
        }
    }

    /// <summary>Linear damping per second; 0 keeps the speed.</summary>
    public float drag
    {
        get => m_drag;
        set => m_drag = MathF.Max(0f, value);
    }

    public float angularDrag
    {
        get => m_angularDrag;
        set => m_angularDrag = MathF.Max(0f, value);
    }

    public bool useGravity { get; set; } = true;

    /// <summary>A kinematic body ignores forces and contacts; it moves by <see cref="MovePosition"/> or its transform.</summary>
    public bool isKinematic
    {
        get => m_isKinematic;
        set
        {
            if (m_isKinematic == value)
                return;
            m_isKinematic = value;
            linearVelocity = angularVelocityValue = Vector3.zero;
            WakeUp();
            world?.OnBodyChanged(this);
        }
    }

    public RigidbodyConstraints constraints
    {
        get => m_constraints;
        set
        {
            m_constraints = value;
            massDirty = true;
        }
    }

    /// <summary>Velocity of the center of mass in metres per second; setting it wakes the body.</summary>
    public Vector3 velocity
    {
        get => linearVelocity;
        set
        {
            linearVelocity = Finite(value, nameof(velocity));
            WakeUp();
        }
    }

    /// <summary>Turning speed in radians per second about each world axis.</summary>
    public Vector3 angularVelocity
    {
        get => angularVelocityValue;
        set
        {
            angularVelocityValue = Finite(value, nameof(angularVelocity));
            WakeUp();
        }
    }

    /// <summary>The fastest the body may turn, in radians per second.</summary>
    public float maxAngularVelocity { get; set; } = 7f;

    /// <summary>Below this kinetic energy per unit of mass a body that stays still falls asleep.</summary>
    public float sleepThreshold { get; set; } = 0.005f;

    /// <summary>The center of mass in the object's own space, computed from the colliders unless set.</summary>
    public Vector3 centerOfMass
    {
        get
        {
            UpdateMassProperties();
            return localCenterOfMass;
        }
        set
        {
            customCenterOfMass = value;
            massDirty = true;
        }
    }

    public Vector3 worldCenterOfMass => transform.TransformPoint(centerOfMass);

    /// <summary>The moments of inertia about the center of mass, computed from the colliders unless set.</summary>
    public Vector3 inertiaTensor
    {
        get
        {
            UpdateMassProperties();
            return inertiaDiagonal;
        }
        set
        {
            customInertiaTensor = value;
            massDirty = true;
        }
    }

    public void ResetCenterOfMass()
    {
        customCenterOfMass = null;
        massDirty = true;
    }

    public void ResetInertiaTensor()
    {
        customInertiaTensor = null;
        massDirty = true;
    }

    /// <summary>The body's position as the physics world holds it.</summary>
    public Vector3 position
    {
        get => world is null ? transform.position : pose;
        set
        {
            transform.position = value;
            WakeUp();
        }
    }

    public Quaternion rotation
    {
        get => world is null ? transform.rotation : poseRotation;
        set
        {
            transform.rotation = value;
            WakeUp();
        }
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        Finite(force, nameof(force));
        if (m_isKinematic)
            return;
        switch (mode)
        {
            case ForceMode.Force:
                pendingAcceleration += force / m_mass;
                break;
            case ForceMode.Acceleration:
                pendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                linearVelocity += force / m_mass;
                break;
            case ForceMode.VelocityChange:
                linearVelocity += force;
                break;
        }
        WakeUp();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Adds a force given in the object's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);

    /// <summary>Adds a torque about the world axes (newton-metres for <see cref="ForceMode.Force"/>).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        Finite(torque, nameof(torque));
        if (m_isKinematic)
            return;
        UpdateMassProperties();
        RefreshInverseInertia();
        switch (mode)
        {
            case ForceMode.Force:
                pendingTorque += torque;
                break;
            case ForceMode.Acceleration:
                pendingAngularAcceleration += torque;
                break;
            case ForceMode.Impulse:
                angularVelocityValue += inverseInertiaWorld.Multiply(torque);
                break;
            case ForceMode.VelocityChange:
                angularVelocityValue += torque;
                break;
        }
        WakeUp();
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    /// <summary>A force at a world point: it pushes the body and, off its center of mass, turns it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - worldCenterOfMass, force), mode);
    }

    /// <summary>The velocity of the body at a world point, turning included.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => linearVelocity + Vector3.Cross(angularVelocityValue, worldPoint - worldCenterOfMass);

    /// <summary>Moves the body to a position in the next fixed step; a kinematic body pushes what lies in its way.</summary>
    public void MovePosition(Vector3 position)
    {
        movePositionTarget = Finite(position, nameof(position));
        WakeUp();
    }

    public void MoveRotation(Quaternion rot)
    {
        moveRotationTarget = rot.normalized;
        WakeUp();
    }

    public bool IsSleeping() => asleep;

    /// <summary>Stops the body until a contact, a force or a change of velocity wakes it.</summary>
    public void Sleep()
    {
        asleep = true;
        restTime = RestSeconds;
        linearVelocity = angularVelocityValue = Vector3.zero;
    }

    public void WakeUp()
    {
        asleep = false;
        restTime = 0f;
    }

    internal override void HandleEnable() => EngineLoop.Current.PhysicsWorld.Add(this);

    internal override void HandleDisable() => world?.Remove(this);

    internal bool IsDynamic => !m_isKinematic;

    /// <summary>Whether the body took part in this step: a kinematic one always does, a dynamic one while awake.</summary>
    internal bool Active => m_isKinematic || !asleep;

    internal Vector3 WorldCenterOfMassFromPose => pose + poseRotation * localCenterOfMass;

    internal void ReadPose()
    {
        var t = transform;
        pose = t.position;
        poseRotation = t.rotation;
    }

    /// <summary>Recomputes the center of mass and inertia from the colliders, each taking its share of the mass by volume.</summary>
    internal void UpdateMassProperties()
    {
        if (!massDirty)
            return;
        massDirty = false;
        if (world is null)
            ReadPose();
        var inverseRotation = Quaternion.Inverse(poseRotation);
        float totalVolume = 0f;
        var weightedCenter = Vector3.zero;
        foreach (var collider in colliders)
        {
            if (collider.isTrigger)
                continue;
            collider.SyncPose();
            float volume = collider.Volume;
            totalVolume += volume;
            weightedCenter += ToBodySpace(collider.worldCenter, inverseRotation) * volume;
        }
        localCenterOfMass = customCenterOfMass ?? (totalVolume > 0f ? weightedCenter / totalVolume : Vector3.zero);

        var tensor = default(Matrix3);
        foreach (var collider in colliders)
        {
            if (collider.isTrigger || totalVolume <= 0f)
                continue;
            float share = m_mass * collider.Volume / totalVolume;
            var turn = Matrix3.Rotation(inverseRotation * collider.worldRotation);
            var own = turn * Matrix3.Diagonal(collider.InertiaDiagonal(share)) * turn.Transposed();
            var d = ToBodySpace(collider.worldCenter, inverseRotation) - localCenterOfMass;
            // Parallel axes: the collider's inertia moved from its own center to the body's.
            var shift = new Matrix3
            {
                m00 = share * (d.y * d.y + d.z * d.z), m11 = share * (d.x * d.x + d.z * d.z), m22 = share * (d.x * d.x + d.y * d.y),
                m01 = -share * d.x * d.y, m10 = -share * d.x * d.y, m02 = -share * d.x * d.z, m20 = -share * d.x * d.z, m12 = -share * d.y * d.z, m21 = -share * d.y * d.z,
            };
            tensor = tensor + own + shift;
        }
        if (customInertiaTensor is { } custom)
            tensor = Matrix3.Diagonal(custom);
        else if (totalVolume <= 0f)
            tensor = Matrix3.Diagonal(Vector3.one * (m_mass * 0.1f));
        inertiaDiagonal = new Vector3(tensor.m00, tensor.m11, tensor.m22);
        localInverseInertia = tensor.Inverse();
    }

    /// <summary>The world-space inverse inertia and per-axis inverse mass for this step, with the frozen axes zeroed.</summary>
    internal void RefreshInverseInertia()
    {
        if (m_isKinematic)
        {
            inverseMassAxes = Vector3.zero;
            inverseInertiaWorld = default;
            return;
        }
        var turn = Matrix3.Rotation(poseRotation);
        inverseInertiaWorld = turn * localInverseInertia * turn.Transposed();
        float inverseMass = 1f / m_mass;
        inverseMassAxes = new Vector3(
            (m_constraints & RigidbodyConstraints.FreezePositionX) != 0 ? 0f : inverseMass,
            (m_constraints & RigidbodyConstraints.FreezePositionY) != 0 ? 0f : inverseMass,
            (m_constraints & RigidbodyConstraints.FreezePositionZ) != 0 ? 0f : inverseMass);
        if ((m_constraints & RigidbodyConstraints.FreezeRotationX) != 0)
            inverseInertiaWorld.Freeze(0);
        if ((m_constraints & RigidbodyConstraints.FreezeRotationY) != 0)
            inverseInertiaWorld.Freeze(1);
        if ((m_constraints & RigidbodyConstraints.FreezeRotationZ) != 0)
            inverseInertiaWorld.Freeze(2);
    }

    /// <summary>Gravity, the forces added since the last step and damping, over one step.</summary>
    internal void IntegrateForces(Vector3 gravity, float dt)
    {
        var acceleration = pendingAcceleration + (useGravity ? gravity : Vector3.zero);
        linearVelocity += acceleration * dt;
        angularVelocityValue += (inverseInertiaWorld.Multiply(pendingTorque) + pendingAngularAcceleration) * dt;
        ClearForces();
        linearVelocity *= 1f / (1f + m_drag * dt);
        angularVelocityValue *= 1f / (1f + m_angularDrag * dt);
        ApplyConstraints();
    }

    internal void ClearForces() => pendingAcceleration = pendingTorque = pendingAngularAcceleration = Vector3.zero;

    /// <summary>Zeroes the velocity along and about the frozen world axes.</summary>
    internal void ApplyConstraints()
    {
        if (m_constraints == RigidbodyConstraints.None)
            return;
        if ((m_constraints & RigidbodyConstraints.FreezePositionX) != 0) linearVelocity.x = 0f;
        if ((m_constraints & RigidbodyConstraints.FreezePositionY) != 0) linearVelocity.y = 0f;
        if ((m_constraints & RigidbodyConstraints.FreezePositionZ) != 0) linearVelocity.z = 0f;
        if ((m_constraints & RigidbodyConstraints.FreezeRotationX) != 0) angularVelocityValue.x = 0f;
        if ((m_constraints & RigidbodyConstraints.FreezeRotationY) != 0) angularVelocityValue.y = 0f;
        if ((m_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) angularVelocityValue.z = 0f;
    }

    /// <summary>Moves the pose by the velocities over one step, turning about the center of mass.</summary>
    internal void IntegratePose(float dt)
    {
        float speed = angularVelocityValue.magnitude;
        if (speed > maxAngularVelocity)
            angularVelocityValue *= maxAngularVelocity / speed;
        var center = WorldCenterOfMassFromPose + (linearVelocity + pseudoLinear) * dt;
        var w = angularVelocityValue + pseudoAngular;
        pseudoLinear = pseudoAngular = Vector3.zero;
        var spin = new Quaternion(w.x, w.y, w.z, 0f) * poseRotation;
        float half = 0.5f * dt;
        poseRotation = new Quaternion(
            poseRotation.x + spin.x * half, poseRotation.y + spin.y * half,
            poseRotation.z + spin.z * half, poseRotation.w + spin.w * half).normalized;
        pose = center - poseRotation * localCenterOfMass;
    }

    /// <summary>Updates the rest timer; true when the body has stayed below its sleep threshold long enough.</summary>
    internal bool UpdateRest(float dt)
    {
        var spin = angularVelocityValue;
        float energy = 0.5f * (linearVelocity.sqrMagnitude + Vector3.Dot(spin, Vector3.Scale(inertiaDiagonal, spin)) / m_mass);
        restTime = energy < sleepThreshold ? restTime + dt : 0f;
        return restTime >= RestSeconds;
    }

    private Vector3 ToBodySpace(Vector3 worldPoint, Quaternion inverseRotation) => inverseRotation * (worldPoint - pose);

    /// <summary>A NaN or an infinity would spread through every body it touches, so it is refused at the door.</summary>
    private static Vector3 Finite(Vector3 v, string name) =>
        float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z) ? v : throw new ArgumentException($"{name} must be finite, got {v}", name);
}
