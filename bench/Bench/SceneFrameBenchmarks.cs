/*
 * Measures one engine step over a fixed grid of meshes with a headless backend. Setup builds the
 * camera and the grid and runs one step, and the benchmark then repeats that same step. Nothing
 * moves in between, so each measured frame does the same work.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>A steady headless frame of a grid of mesh renderers in view of one camera: culling, sorting and the draw list.</summary>
[MemoryDiagnoser]
public class SceneFrameBenchmarks
{
    private EngineLoop loop = null!;

    [Params(2000)]
    public int Renderers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        loop = new EngineLoop(new NullBackend());
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.transform.SetPositionAndRotation(new Vector3(0, 30, -60), Quaternion.Euler(30, 0, 0));
        var cube = Mesh.CreatePrimitive(PrimitiveType.Cube);
        var sphere = Mesh.CreatePrimitive(PrimitiveType.Sphere);
        Material[] materials = [new() { color = Color.red }, new() { color = Color.blue }, new(Shader.Find("Unlit/Transparent")!) { color = new Color(1, 1, 1, 0.5f) }];
        for (int i = 0; i < Renderers; i++)
        {
            var item = new GameObject("item");
            // Rows of 50, two units apart: x runs from -50 to 48, and 2000 items make 40 rows, z
            // from 0 to 78.
            item.transform.position = new Vector3(i % 50 * 2 - 50, 0, i / 50 * 2);
            item.AddComponent<MeshFilter>().sharedMesh = i % 3 == 0 ? sphere : cube;
            // With three materials this index runs in step with the mesh choice: spheres are all
            // red, cubes alternate between blue and transparent.
            item.AddComponent<MeshRenderer>().sharedMaterial = materials[i % materials.Length];
        }
        loop.Step(1f / 60);
    }

    [Benchmark]
    public void SteadySceneFrame() => loop.Step(1f / 60);
}
