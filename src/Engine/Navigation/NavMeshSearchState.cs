namespace Engine;

/// <summary>
/// The per-triangle records of one mesh's path search, kept between searches so a search allocates nothing
/// per triangle; a stamp per search tells this search's records from old ones, so nothing needs clearing.
/// </summary>
/// <remarks>Main thread only, like the queries that use it.</remarks>
internal sealed class NavMeshSearchState(int triangleCount)
{
    private readonly int[] stamp = new int[triangleCount];
    private int search;

    public readonly float[] cost = new float[triangleCount];
    public readonly int[] parent = new int[triangleCount];
    public readonly Vector3[] entry = new Vector3[triangleCount];
    public readonly bool[] closed = new bool[triangleCount];
    public readonly PriorityQueue<int, float> open = new();

    public void Begin()
    {
        open.Clear();
        if (++search == int.MaxValue)
        {
            Array.Clear(stamp);
            search = 1;
        }
    }

    /// <summary>Whether this search has reached the triangle yet; the first call for it resets its record.</summary>
    public bool Seen(int triangle)
    {
        if (stamp[triangle] == search)
            return true;
        stamp[triangle] = search;
        cost[triangle] = float.PositiveInfinity;
        closed[triangle] = false;
        return false;
    }
}
