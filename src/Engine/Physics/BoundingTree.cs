namespace Engine;

/// <summary>
/// A bounding-volume hierarchy over a set of boxes, rebuilt whole when they change: each node splits its items at
/// the median along its longest side, so the depth stays near log2(n) and a query costs about log n plus what it finds.
/// </summary>
internal sealed class BoundingTree
{
    private const int LeafSize = 2;

    private struct Node
    {
        public Vector3 min, max;
        public int start, count;   // a leaf's items; count 0 marks an inner node
        public int right;          // an inner node's second child; the first one follows it
    }

    private Node[] nodes = new Node[16];
    private int nodeCount;
    private int[] order = new int[8];
    private Vector3[] mins = new Vector3[8];
    private Vector3[] maxs = new Vector3[8];
    private Vector3[] centers = new Vector3[8];
    private readonly int[] stack = new int[128];

    public int Count { get; private set; }

    /// <summary>Rebuilds the tree over the boxes; queries report indices into that list.</summary>
    public void Build(ReadOnlySpan<Bounds> boxes)
    {
        int count = boxes.Length;
        Count = count;
        nodeCount = 0;
        if (count == 0)
            return;
        if (order.Length < count)
        {
            int size = Math.Max(count, order.Length * 2);
            order = new int[size];
            mins = new Vector3[size];
            maxs = new Vector3[size];
            centers = new Vector3[size];
        }
        for (int i = 0; i < count; i++)
        {
            order[i] = i;
            mins[i] = boxes[i].min;
            maxs[i] = boxes[i].max;
            centers[i] = boxes[i].center;
        }
        if (nodes.Length < 2 * count)
            nodes = new Node[Math.Max(2 * count, nodes.Length * 2)];
        BuildNode(0, count);
    }

    /// <summary>Adds the index of every box that overlaps or touches <paramref name="box"/>.</summary>
    public void Query(Bounds box, List<int> results)
    {
        if (nodeCount == 0)
            return;
        Vector3 lo = box.min, hi = box.max;
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int index = stack[--top];
            ref var node = ref nodes[index];
            if (!Overlaps(node.min, node.max, lo, hi))
                continue;
            if (node.count == 0)
            {
                stack[top++] = node.right;
                stack[top++] = index + 1;
                continue;
            }
            for (int i = node.start; i < node.start + node.count; i++)
            {
                int item = order[i];
                if (Overlaps(mins[item], maxs[item], lo, hi))
                    results.Add(item);
            }
        }
    }

    /// <summary>Adds the index of every box the ray enters within <paramref name="maxDistance"/>.</summary>
    public void QueryRay(Vector3 origin, Vector3 direction, float maxDistance, List<int> results)
    {
        if (nodeCount == 0)
            return;
        var inverse = new Vector3(1f / direction.x, 1f / direction.y, 1f / direction.z);
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int index = stack[--top];
            ref var node = ref nodes[index];
            if (!Geometry.RayAabb(origin, inverse, node.min, node.max, maxDistance, out _))
                continue;
            if (node.count == 0)
            {
                stack[top++] = node.right;
                stack[top++] = index + 1;
                continue;
            }
            for (int i = node.start; i < node.start + node.count; i++)
            {
                int item = order[i];
                if (Geometry.RayAabb(origin, inverse, mins[item], maxs[item], maxDistance, out _))
                    results.Add(item);
            }
        }
    }

    private int BuildNode(int start, int count)
    {
        int index = nodeCount++;
        Vector3 lo = mins[order[start]], hi = maxs[order[start]];
        Vector3 centerLo = centers[order[start]], centerHi = centerLo;
        for (int i = start + 1; i < start + count; i++)
        {
            int item = order[i];
            lo = Vector3.Min(lo, mins[item]);
            hi = Vector3.Max(hi, maxs[item]);
            centerLo = Vector3.Min(centerLo, centers[item]);
            centerHi = Vector3.Max(centerHi, centers[item]);
        }
        nodes[index].min = lo;
        nodes[index].max = hi;
        if (count <= LeafSize)
        {
            nodes[index].start = start;
            nodes[index].count = count;
            return index;
        }
        var spread = centerHi - centerLo;
        int axis = spread.x >= spread.y && spread.x >= spread.z ? 0 : spread.y >= spread.z ? 1 : 2;
        int half = count / 2;
        SelectMedian(start, start + count - 1, start + half, axis);
        nodes[index].count = 0;
        BuildNode(start, half);
        nodes[index].right = BuildNode(start + half, count - half);
        return index;
    }

    /// <summary>Reorders order[lo..hi] so that the item at k has the k-th smallest center along the axis.</summary>
    private void SelectMedian(int lo, int hi, int k, int axis)
    {
        while (hi > lo)
        {
            float pivot = centers[order[(lo + hi) >> 1]][axis];
            int i = lo, j = hi;
            while (i <= j)
            {
                while (centers[order[i]][axis] < pivot)
                    i++;
                while (centers[order[j]][axis] > pivot)
                    j--;
                if (i <= j)
                {
                    (order[i], order[j]) = (order[j], order[i]);
                    i++;
                    j--;
                }
            }
            if (k <= j)
                hi = j;
            else if (k >= i)
                lo = i;
            else
                return;
        }
    }

    private static bool Overlaps(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.x <= bMax.x && aMax.x >= bMin.x && aMin.y <= bMax.y && aMax.y >= bMin.y && aMin.z <= bMax.z && aMax.z >= bMin.z;
}
