namespace Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the fixed step and divided by the mass.</summary>
    Force = 0,
    /// <summary>A change of momentum, applied at once and divided by the mass.</summary>
    Impulse = 1,
    /// <summary>A change of velocity, applied at once whatever the mass.</summary>
    VelocityChange = 2,
    /// <summary>An acceleration, applied over the fixed step whatever the mass.</summary>
    Acceleration = 5,
}
