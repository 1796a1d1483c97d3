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

    public static void AssertCorners(Vector3[] expected, Vector3[] actual)
    {
        Assert.True(expected.Length == actual.Length, $"expected {expected.Length} corners, got {string.Join(" ", actual)}");
        for (int i = 0; i < expected.Length; i++)
            Assert.True(expected[i] == actual[i], $"corner {i}: expected {expected[i]}, got {string.Join(" ", actual)}");
    }
}
