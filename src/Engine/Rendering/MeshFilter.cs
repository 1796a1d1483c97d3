namespace Engine;

/// <summary>Holds the mesh that the object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    private bool ownsMesh;

    public Mesh? sharedMesh { get; set; }

    /// <summary>This filter's own copy of the mesh, made on first use so edits touch no other object.</summary>
    public Mesh? mesh
    {
        get
        {
            if (!ownsMesh && sharedMesh is { } shared)
            {
                sharedMesh = shared.Copy();
                ownsMesh = true;
            }
            return sharedMesh;
        }
        set
        {
            sharedMesh = value;
            ownsMesh = true;
        }
    }
}
