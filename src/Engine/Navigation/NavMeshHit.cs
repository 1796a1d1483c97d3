namespace Engine;

/// <summary>The result of a navigation mesh query: the point found on the mesh.</summary>
public struct NavMeshHit
{
    public Vector3 position { readonly get; set; }

    /// <summary>The upward normal of the mesh triangle at <see cref="position"/>.</summary>
    public Vector3 normal { readonly get; set; }

    /// <summary>How far <see cref="position"/> lies from the point asked about.</summary>
    public float distance { readonly get; set; }

    /// <summary>The area bits of the triangle found; every triangle is walkable (bit 0).</summary>
    public int mask { readonly get; set; }

    public bool hit { readonly get; set; }
}
