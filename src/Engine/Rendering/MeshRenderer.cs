namespace Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its materials.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    public override Bounds localBounds => DrawnMesh?.bounds ?? default;

    internal override Mesh? DrawnMesh
    {
        get
        {
            if (filter is null || !filter.IsAlive)
                filter = GetComponent<MeshFilter>();
            return filter?.sharedMesh;
        }
    }
}
