namespace Engine;

/// <summary>One mesh to merge by <see cref="Mesh.CombineMeshes"/>, placed by its matrix.</summary>
public struct CombineInstance
{
    public Mesh mesh { get; set; }

    public Matrix4x4 transform { get; set; }

    /// <summary>Kept for scripts; every engine mesh has one part.</summary>
    public int subMeshIndex { get; set; }
}
