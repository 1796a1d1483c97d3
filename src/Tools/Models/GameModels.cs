using Engine;

namespace Tools;

/// <summary>
/// The game's models, built from the engine's primitive shapes and written as .glb files under
/// Assets/AssetBundleRes/art/models, so the art bundle carries them. The same code always writes the same bytes.
/// </summary>
internal static class GameModels
{
    public const string Folder = "Assets/AssetBundleRes/art/models";

    private static readonly Color Paper = new(0.92f, 0.28f, 0.12f, 1f);
    private static readonly Color Gold = new(0.86f, 0.66f, 0.22f, 1f);
    private static readonly Color Wood = new(0.30f, 0.18f, 0.10f, 1f);

    /// <summary>Writes every model; returns the files written.</summary>
    public static IReadOnlyList<string> Write(string gameDir)
    {
        string folder = Path.Combine(gameDir, Folder);
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (var (name, mesh) in Build())
        {
            string file = Path.Combine(folder, name + ".glb");
            File.WriteAllBytes(file, ModelWriter.WriteGlb(mesh));
            written.Add(file);
        }
        return written;
    }

    private static IEnumerable<(string name, Mesh mesh)> Build()
    {
        yield return ("lantern", Combine("lantern",
            Piece(PrimitiveType.Sphere, Paper, new Vector3(0, 0, 0), new Vector3(0.8f, 0.9f, 0.8f)),
            Piece(PrimitiveType.Cylinder, Gold, new Vector3(0, 0.44f, 0), new Vector3(0.42f, 0.04f, 0.42f)),
            Piece(PrimitiveType.Cylinder, Gold, new Vector3(0, -0.44f, 0), new Vector3(0.42f, 0.04f, 0.42f)),
            Piece(PrimitiveType.Cylinder, Wood, new Vector3(0, 0.58f, 0), new Vector3(0.05f, 0.1f, 0.05f)),
            Piece(PrimitiveType.Cylinder, Paper, new Vector3(0, -0.62f, 0), new Vector3(0.06f, 0.14f, 0.06f))));
    }

    private static CombineInstance Piece(PrimitiveType shape, Color color, Vector3 position, Vector3 scale)
    {
        var mesh = Mesh.CreatePrimitive(shape);
        mesh.colors = [.. Enumerable.Repeat(color, mesh.vertexCount)];
        return new CombineInstance { mesh = mesh, transform = Matrix4x4.TRS(position, Quaternion.identity, scale) };
    }

    private static Mesh Combine(string name, params CombineInstance[] pieces)
    {
        var mesh = new Mesh { name = name };
        mesh.CombineMeshes(pieces);
        return mesh;
    }
}
