namespace Engine;

/// <summary>One mesh to draw with one material and its object's world matrix, in a camera's draw order.</summary>
public readonly record struct MeshDrawCommand(
    Mesh Mesh,
    Material Material,
    Matrix4x4 Model,
    Renderer Renderer,
    bool Transparent,
    float Depth);
