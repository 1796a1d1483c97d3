namespace Engine;

/// <summary>The shape families, in the order contact generation pairs them (lower first).</summary>
internal enum ShapeKind
{
    Mesh = 0,
    Box = 1,
    Capsule = 2,
    Sphere = 3,
}
