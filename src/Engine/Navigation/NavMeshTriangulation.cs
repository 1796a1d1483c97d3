namespace Engine;

/// <summary>The triangles of every navigation mesh in use, in one list, for drawing or checking them.</summary>
public struct NavMeshTriangulation
{
    public Vector3[] vertices;

    /// <summary>Three indices into <see cref="vertices"/> per triangle.</summary>
    public int[] indices;

    /// <summary>The area of each triangle: 0, walkable, for all of them.</summary>
    public int[] areas;
}
