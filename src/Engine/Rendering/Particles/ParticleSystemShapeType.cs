namespace Engine;

/// <summary>The volume particles are emitted from, and which way they start.</summary>
public enum ParticleSystemShapeType
{
    /// <summary>Anywhere in a sphere of the shape's radius, flying outwards.</summary>
    Sphere = 0,

    /// <summary>From a disc of the shape's radius, flying along +z spread out by up to the shape's angle.</summary>
    Cone = 4,

    /// <summary>Anywhere in a box of the shape's scale, flying along +z.</summary>
    Box = 5,
}
