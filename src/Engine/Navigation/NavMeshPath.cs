namespace Engine;

/// <summary>A path over the navigation mesh: its turning points from start to end, and how far it gets.</summary>
public sealed class NavMeshPath
{
    private Vector3[] m_corners = [];

    /// <summary>A copy of the corners, the start first and the end last.</summary>
    public Vector3[] corners => (Vector3[])m_corners.Clone();

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>Removes every corner; the status becomes invalid.</summary>
    public void ClearCorners()
    {
        m_corners = [];
        status = NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Copies as many corners as fit into <paramref name="results"/>; returns how many it wrote.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int count = Math.Min(results.Length, m_corners.Length);
        Array.Copy(m_corners, results, count);
        return count;
    }

    internal ReadOnlySpan<Vector3> CornerSpan => m_corners;

    internal void Set(Vector3[] newCorners, NavMeshPathStatus newStatus)
    {
        m_corners = newCorners;
        status = newStatus;
    }

    internal void CopyFrom(NavMeshPath other) => Set(other.m_corners, other.status);
}
