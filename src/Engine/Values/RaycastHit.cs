namespace Engine;

/// <summary>Where a ray or a swept shape met a collider.</summary>
public struct RaycastHit
{
    /// <summary>The world point on the collider's surface.</summary>
    public Vector3 point { readonly get; set; }

    /// <summary>The surface's outward normal at <see cref="point"/>.</summary>
    public Vector3 normal { readonly get; set; }

    /// <summary>How far the ray travelled from its origin to the hit.</summary>
    public float distance { readonly get; set; }

    public Collider? collider { readonly get; internal set; }

    /// <summary>The index of the triangle hit, for a mesh collider; -1 otherwise.</summary>
    public int triangleIndex { readonly get; internal set; }

    /// <summary>The hit's weights of the triangle's three corners, for a mesh collider; zero otherwise.</summary>
    public Vector3 barycentricCoordinate { readonly get; set; }

    public readonly Transform? transform => collider?.attachedRigidbody?.transform ?? collider?.transform;

    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
}
