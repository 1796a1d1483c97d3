namespace Engine;

/// <summary>The contact points of one pair as contact generation finds them: normals point from the first shape to the second.</summary>
internal sealed class ContactBuffer
{
    public const int Capacity = 8;
    private const float MergeDistanceSquared = 1e-4f;

    public readonly Vector3[] points = new Vector3[Capacity];
    public readonly Vector3[] normals = new Vector3[Capacity];
    public readonly float[] depths = new float[Capacity];
    public int Count;

    public void Clear() => Count = 0;

    /// <summary>Adds a point; one within a centimetre of a kept point replaces it when deeper, and a full buffer drops its shallowest.</summary>
    public void Add(Vector3 point, Vector3 normal, float depth)
    {
        for (int i = 0; i < Count; i++)
        {
            if ((points[i] - point).sqrMagnitude > MergeDistanceSquared)
                continue;
            if (depth > depths[i])
                Set(i, point, normal, depth);
            return;
        }
        if (Count < Capacity)
        {
            Set(Count++, point, normal, depth);
            return;
        }
        int shallowest = 0;
        for (int i = 1; i < Count; i++)
        {
            if (depths[i] < depths[shallowest])
                shallowest = i;
        }
        if (depth > depths[shallowest])
            Set(shallowest, point, normal, depth);
    }

    public void FlipNormals(int from)
    {
        for (int i = from; i < Count; i++)
            normals[i] = -normals[i];
    }

    /// <summary>
    /// Keeps four points that hold the pair steady: the deepest, the one farthest from it, the one that spans the
    /// largest triangle with those two, and the one farthest from that triangle's corners.
    /// </summary>
    public void ReduceToFour()
    {
        if (Count <= 4)
            return;
        int first = 0;
        for (int i = 1; i < Count; i++)
        {
            if (depths[i] > depths[first])
                first = i;
        }
        Swap(0, first);
        for (int slot = 1; slot < 4; slot++)
            PickBest(slot);
        Count = 4;
    }

    private float Score(int slot, int i) => slot switch
    {
        1 => (points[i] - points[0]).sqrMagnitude,
        2 => Vector3.Cross(points[1] - points[0], points[i] - points[0]).sqrMagnitude,
        _ => (points[i] - points[0]).magnitude + (points[i] - points[1]).magnitude + (points[i] - points[2]).magnitude,
    };

    private void PickBest(int slot)
    {
        int best = slot;
        float bestScore = Score(slot, slot);
        for (int i = slot + 1; i < Count; i++)
        {
            float candidate = Score(slot, i);
            if (candidate > bestScore)
            {
                best = i;
                bestScore = candidate;
            }
        }
        Swap(slot, best);
    }

    private void Swap(int i, int j)
    {
        (points[i], points[j]) = (points[j], points[i]);
        (normals[i], normals[j]) = (normals[j], normals[i]);
        (depths[i], depths[j]) = (depths[j], depths[i]);
    }

    private void Set(int i, Vector3 point, Vector3 normal, float depth)
    {
        points[i] = point;
        normals[i] = normal;
        depths[i] = depth;
    }
}
