namespace Engine;

/// <summary>The plane an object turns in when it looks along a path.</summary>
public enum PathMode
{
    Full3D,
    /// <summary>Turns about the world up axis only (the XZ plane).</summary>
    TopDown2D,
    /// <summary>Turns about the Z axis only, with +X pointing ahead (the XY plane).</summary>
    Sidescroller2D,
}
