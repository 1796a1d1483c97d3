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
    private static readonly Color Moss = new(0.22f, 0.46f, 0.32f, 1f);
    private static readonly Color Rock = new(0.34f, 0.30f, 0.36f, 1f);
    private static readonly Color DarkRock = new(0.18f, 0.16f, 0.22f, 1f);
    private static readonly Color Ember = new(0.95f, 0.36f, 0.16f, 1f);
    private static readonly Color Cream = new(0.98f, 0.92f, 0.80f, 1f);
    private static readonly Color Ink = new(0.08f, 0.06f, 0.10f, 1f);
    private static readonly Color MagnetRed = new(0.85f, 0.16f, 0.18f, 1f);
    private static readonly Color Steel = new(0.80f, 0.82f, 0.88f, 1f);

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
        // A floating island 2 × 2 wide whose top face is at y = 0, so a platform's object sits on its surface.
        yield return ("island", Combine("island",
            Piece(PrimitiveType.Cube, Moss, new Vector3(0, -0.1f, 0), new Vector3(2f, 0.2f, 2f)),
            Piece(PrimitiveType.Cube, Rock, new Vector3(0, -0.45f, 0), new Vector3(1.8f, 0.5f, 1.8f)),
            Piece(PrimitiveType.Sphere, Rock, new Vector3(0, -0.8f, 0), new Vector3(1.4f, 0.9f, 1.4f)),
            Piece(PrimitiveType.Sphere, DarkRock, new Vector3(0, -1.25f, 0), new Vector3(0.6f, 0.7f, 0.6f))));
        // The same island with a dark pit and an ember rim: it looks like ground but gives way.
        yield return ("hole_island", Combine("hole_island",
            Piece(PrimitiveType.Cube, Rock, new Vector3(0, -0.1f, 0), new Vector3(2f, 0.2f, 2f)),
            Piece(PrimitiveType.Cylinder, Ember, new Vector3(0, 0.005f, 0), new Vector3(1.3f, 0.01f, 1.3f)),
            Piece(PrimitiveType.Cylinder, Ink, new Vector3(0, 0.012f, 0), new Vector3(1.1f, 0.01f, 1.1f)),
            Piece(PrimitiveType.Cube, DarkRock, new Vector3(0, -0.45f, 0), new Vector3(1.8f, 0.5f, 1.8f)),
            Piece(PrimitiveType.Sphere, DarkRock, new Vector3(0, -0.8f, 0), new Vector3(1.4f, 0.9f, 1.4f))));
        // The hopper: a round paper spirit with a little flame on top, feet at y = 0.
        yield return ("hero", Combine("hero",
            Piece(PrimitiveType.Sphere, Cream, new Vector3(0, 0.35f, 0), new Vector3(0.6f, 0.62f, 0.6f)),
            Piece(PrimitiveType.Cylinder, Gold, new Vector3(0, 0.04f, 0), new Vector3(0.36f, 0.04f, 0.36f)),
            Piece(PrimitiveType.Sphere, Ink, new Vector3(-0.11f, 0.42f, 0.26f), new Vector3(0.08f, 0.1f, 0.06f)),
            Piece(PrimitiveType.Sphere, Ink, new Vector3(0.11f, 0.42f, 0.26f), new Vector3(0.08f, 0.1f, 0.06f)),
            Piece(PrimitiveType.Sphere, Paper, new Vector3(0, 0.72f, 0), new Vector3(0.14f, 0.2f, 0.14f))));
        // A horseshoe magnet standing upright: two legs with steel tips under a bridge.
        yield return ("magnet", Combine("magnet",
            Piece(PrimitiveType.Cube, MagnetRed, new Vector3(-0.2f, 0.05f, 0), new Vector3(0.14f, 0.4f, 0.14f)),
            Piece(PrimitiveType.Cube, MagnetRed, new Vector3(0.2f, 0.05f, 0), new Vector3(0.14f, 0.4f, 0.14f)),
            Piece(PrimitiveType.Cube, MagnetRed, new Vector3(0, 0.3f, 0), new Vector3(0.54f, 0.14f, 0.14f)),
            Piece(PrimitiveType.Cube, Steel, new Vector3(-0.2f, -0.2f, 0), new Vector3(0.14f, 0.1f, 0.14f)),
            Piece(PrimitiveType.Cube, Steel, new Vector3(0.2f, -0.2f, 0), new Vector3(0.14f, 0.1f, 0.14f))));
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
