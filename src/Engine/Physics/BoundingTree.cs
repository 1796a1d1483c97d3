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
    private int[] pairStack = new int[256];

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

    /// <summary>
    /// Takes new positions of the same boxes and widens or narrows every node to fit them, keeping the tree's shape:
    /// one pass from the leaves up, cheaper than a rebuild while the boxes keep near their old neighbours.
    /// </summary>
    public void Refit(ReadOnlySpan<Bounds> boxes)
    {
        if (boxes.Length != Count)
        {
            Build(boxes);
            return;
        }
        for (int i = 0; i < boxes.Length; i++)
        {
            mins[i] = boxes[i].min;
            maxs[i] = boxes[i].max;
            centers[i] = boxes[i].center;
        }
        // Children follow their parent in the array, so walking backwards fits each node after its children.
        for (int index = nodeCount - 1; index >= 0; index--)
        {
            ref var node = ref nodes[index];
            if (node.count == 0)
            {
                ref var left = ref nodes[index + 1];
                ref var right = ref nodes[node.right];
                node.min = Vector3.Min(left.min, right.min);
                node.max = Vector3.Max(left.max, right.max);
                continue;
            }
            Vector3 lo = mins[order[node.start]], hi = maxs[order[node.start]];
            for (int i = node.start + 1; i < node.start + node.count; i++)
            {
                lo = Vector3.Min(lo, mins[order[i]]);
                hi = Vector3.Max(hi, maxs[order[i]]);
            }
            node.min = lo;
            node.max = hi;
        }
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

    /// <summary>
    /// Adds every pair (index here, index in <paramref name="other"/>) of boxes closer than <paramref name="gap"/>;
    /// with the tree itself as the other, each pair of its own boxes once. Walking both trees together visits only
    /// the nodes that come near each other, which beats one query per box when most boxes ask. Stops at
    /// <paramref name="limit"/> results and returns false when more pairs were left.
    /// </summary>
    public bool QueryPairs(BoundingTree other, float gap, List<(int, int)> results, int limit)
    {
        if (nodeCount == 0 || other.nodeCount == 0)
            return true;
        bool self = other == this;
        int top = 0;
        Push(ref top, 0, 0);
        while (top > 0)
        {
            top -= 2;
            int a = pairStack[top], b = pairStack[top + 1];
            ref var nodeA = ref nodes[a];
            ref var nodeB = ref other.nodes[b];
            if (self && a == b)
            {
                if (nodeA.count > 0)
                {
                    for (int i = nodeA.start; i < nodeA.start + nodeA.count; i++)
                    {
                        for (int j = i + 1; j < nodeA.start + nodeA.count; j++)
                        {
                            if (!AddIfNear(other, order[i], order[j], gap, results, limit))
                                return false;
                        }
                    }
                    continue;
                }
                Push(ref top, a + 1, a + 1);
                Push(ref top, nodeA.right, nodeA.right);
                Push(ref top, a + 1, nodeA.right);
                continue;
            }
            if (!Near(nodeA.min, nodeA.max, nodeB.min, nodeB.max, gap))
                continue;
            bool leafA = nodeA.count > 0, leafB = nodeB.count > 0;
            if (leafA && leafB)
            {
                for (int i = nodeA.start; i < nodeA.start + nodeA.count; i++)
                {
                    for (int j = nodeB.start; j < nodeB.start + nodeB.count; j++)
                    {
                        if (!AddIfNear(other, order[i], other.order[j], gap, results, limit))
                            return false;
                    }
                }
                continue;
            }
            // Split the bigger node, so both sides shrink at a similar pace.
            if (leafA || (!leafB && Volume(nodeB) > Volume(nodeA)))
            {
                Push(ref top, a, b + 1);
                Push(ref top, a, nodeB.right);
            }
            else
            {
                Push(ref top, a + 1, b);
                Push(ref top, nodeA.right, b);
            }
        }
        return true;
    }

    private void Push(ref int top, int a, int b)
    {
        if (top + 2 > pairStack.Length)
            Array.Resize(ref pairStack, pairStack.Length * 2);
        pairStack[top] = a;
        pairStack[top + 1] = b;
        top += 2;
    }

    /// <returns>False when the pair is near but the results are full.</returns>
    private bool AddIfNear(BoundingTree other, int item, int otherItem, float gap, List<(int, int)> results, int limit)
    {
        if (!Near(mins[item], maxs[item], other.mins[otherItem], other.maxs[otherItem], gap))
            return true;
        if (results.Count >= limit)
            return false;
        results.Add((item, otherItem));
        return true;
    }

    private static bool Near(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax, float gap) =>
        aMin.x <= bMax.x + gap && aMax.x + gap >= bMin.x && aMin.y <= bMax.y + gap && aMax.y + gap >= bMin.y
        && aMin.z <= bMax.z + gap && aMax.z + gap >= bMin.z;

    private static float Volume(in Node node)
    {
        var size = node.max - node.min;
        return size.x * size.y * size.z;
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
