using Engine;

namespace Engine.Tests.Navigation;

/// <summary>Flat floors made of unit cells on the ground, sharing the corners of neighbouring cells.</summary>
internal static class NavFloors
{
    /// <summary>Cells (x, z) cover [x, x+1] × [z, z+1] at height <paramref name="y"/>.</summary>
    public static NavMeshData Cells(float y, params (int x, int z)[] cells)
    {
        var vertices = new List<Vector3>();
        var byCorner = new Dictionary<(int, int), int>();
        var indices = new List<int>();
        int Corner(int x, int z)
        {
            if (!byCorner.TryGetValue((x, z), out int index))
            {
                index = vertices.Count;
                byCorner.Add((x, z), index);
                vertices.Add(new Vector3(x, y, z));
            }
            return index;
        }
        foreach (var (x, z) in cells)
        {
            int a = Corner(x, z), b = Corner(x, z + 1), c = Corner(x + 1, z + 1), d = Corner(x + 1, z);
            indices.AddRange([a, b, c, a, c, d]);
        }
        return new NavMeshData([.. vertices], [.. indices]);
    }

    public static NavMeshData Cells(params (int x, int z)[] cells) => Cells(0f, cells);

    /// <summary>An L: three cells along x, then two more up z from the first.</summary>
    public static NavMeshData LShape() => Cells((0, 0), (1, 0), (2, 0), (0, 1), (0, 2));

    /// <summary>A 3 × 3 floor without its middle cell.</summary>
    public static NavMeshData WithHole() => Cells((0, 0), (1, 0), (2, 0), (0, 1), (2, 1), (0, 2), (1, 2), (2, 2));

    /// <summary>
    /// Cells of a side × side square, each left out with the given chance; where only two diagonal cells meet at a
    /// corner, one of the others is put back, since floors touching at a point are not joined.
    /// </summary>
    public static List<(int x, int z)> RandomCells(System.Random random, int side, double holeChance)
    {
        var cells = new HashSet<(int, int)>();
        for (int x = 0; x < side; x++)
        {
            for (int z = 0; z < side; z++)
            {
                if (random.NextDouble() >= holeChance)
                    cells.Add((x, z));
            }
        }
        for (bool changed = true; changed;)
        {
            changed = false;
            for (int x = 0; x + 1 < side; x++)
            {
                for (int z = 0; z + 1 < side; z++)
                {
                    bool a = cells.Contains((x, z)), b = cells.Contains((x + 1, z)), c = cells.Contains((x, z + 1)), d = cells.Contains((x + 1, z + 1));
                    if ((a && d && !b && !c) || (b && c && !a && !d))
                        changed |= cells.Add(b ? (x, z) : (x + 1, z));
                }
            }
        }
        return [.. cells];
    }

    public static Vector3 RandomPointIn(System.Random random, List<(int x, int z)> cells)
    {
        var (x, z) = cells[random.Next(cells.Count)];
        return new Vector3(x + (float)random.NextDouble(), 0f, z + (float)random.NextDouble());
    }

    /// <summary>
    /// The length of the shortest way over the floor now in use, by Dijkstra over the grid corners on the floor:
    /// a shortest way turns only at corners, and two points see each other when the floor lies under the whole segment.
    /// </summary>
    public static double ShortestWay(Vector3 start, Vector3 end, int side)
    {
        var nodes = new List<Vector3> { start, end };
        for (int x = 0; x <= side; x++)
        {
            for (int z = 0; z <= side; z++)
            {
                if (NavMesh.SamplePosition(new Vector3(x, 0f, z), out _, 1e-4f, NavMesh.AllAreas))
                    nodes.Add(new Vector3(x, 0f, z));
            }
        }
        var distance = new double[nodes.Count];
        var done = new bool[nodes.Count];
        Array.Fill(distance, double.PositiveInfinity);
        distance[0] = 0;
        while (true)
        {
            int u = -1;
            for (int i = 0; i < nodes.Count; i++)
            {
                if (!done[i] && (u < 0 || distance[i] < distance[u]))
                    u = i;
            }
            if (u < 0 || double.IsInfinity(distance[u]) || u == 1)
                return distance[1];
            done[u] = true;
            for (int v = 0; v < nodes.Count; v++)
            {
                double d = distance[u] + Vector3.Distance(nodes[u], nodes[v]);
                if (!done[v] && d < distance[v] && OnFloor(nodes[u], nodes[v]))
                    distance[v] = d;
            }
        }
    }

    private static bool OnFloor(Vector3 from, Vector3 to)
    {
        for (int step = 1; step < 40; step++)
        {
            if (!NavMesh.SamplePosition(Vector3.Lerp(from, to, step / 40f), out _, 1e-3f, NavMesh.AllAreas))
                return false;
        }
        return true;
    }

    public static void AssertCorners(Vector3[] expected, Vector3[] actual)
    {
        Assert.True(expected.Length == actual.Length, $"expected {expected.Length} corners, got {string.Join(" ", actual)}");
        for (int i = 0; i < expected.Length; i++)
            Assert.True(expected[i] == actual[i], $"corner {i}: expected {expected[i]}, got {string.Join(" ", actual)}");
    }
}
