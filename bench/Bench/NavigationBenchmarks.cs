using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One path across a floor of 100 × 100 unit cells (20,000 triangles) with a wall every tenth row that has one
/// gap, alternating sides, so the path zigzags through nine gaps: the A* search over the triangles and the funnel pass.
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private const int Side = 100;
    private readonly NavMeshPath path = new();
    private EngineLoop loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        loop = new EngineLoop(new NullBackend());
        var vertices = new List<Vector3>();
        for (int z = 0; z <= Side; z++)
        {
            for (int x = 0; x <= Side; x++)
                vertices.Add(new Vector3(x, 0f, z));
        }
        var indices = new List<int>();
        for (int z = 0; z < Side; z++)
        {
            bool wall = z % 10 == 5;
            int gap = (z / 10) % 2 == 0 ? Side - 1 : 0;
            for (int x = 0; x < Side; x++)
            {
                if (wall && x != gap)
                    continue;
                int a = z * (Side + 1) + x, b = a + Side + 1, c = b + 1, d = a + 1;
                indices.AddRange([a, b, c, a, c, d]);
            }
        }
        NavMesh.AddNavMeshData(new NavMeshData([.. vertices], [.. indices]));
    }

    [Benchmark]
    public int PathThroughNineGaps()
    {
        NavMesh.CalculatePath(new Vector3(0.5f, 0f, 0.5f), new Vector3(99.5f, 0f, 99.5f), NavMesh.AllAreas, path);
        return path.GetCornersNonAlloc(corners);
    }

    private readonly Vector3[] corners = new Vector3[64];
}
