/*
 * Checks that glTF models, as JSON or as binary .glb, become engine meshes, and that faulty ones
 * are refused with a precise reason. Reading applies the node transforms, mirrors x to pass from
 * glTF's right-handed space to the engine's, and needs the nodes to form a tree at most 1000
 * levels deep. GltfFixture builds the inputs, and most tests call AssetCodec directly, while one
 * also loads through a real bundle. The writer tests go the other way, from a mesh to .glb bytes
 * and back.
 */
namespace Engine.Tests.Assets;

public sealed class ModelReaderTests
{
    // Seen from the front (+z in glTF, looking back along -z): counter-clockwise, facing +z.
    private static readonly float[] TrianglePositions = [0, 0, 0, 1, 0, 0, 0, 1, 0];
    /// <summary>
    /// One normal for each vertex, all along +z. Mirroring x leaves them unchanged, so they should
    /// still equal Vector3.forward after reading.
    /// </summary>
    private static readonly float[] FacingFront = [0, 0, 1, 0, 0, 1, 0, 0, 1];

    [Fact]
    public void A_model_is_mirrored_into_the_engines_space_and_keeps_its_front_and_colour()
    {
        // The translation is applied before the mirroring: x values 0 and 1 move to 2 and 3 and
        // then become -2 and -3.
        var data = GltfFixture.Triangle(TrianglePositions, FacingFront, [0, 1, 2], [1f, 0.5f, 0.25f, 1f], translation: [2, 0, 0]);

        var mesh = (Mesh)AssetCodec.Decode(AssetKind.Mesh, "Assets/AssetBundleRes/art/models/tri.gltf", data);

        Assert.Equal("tri", mesh.name);
        Assert.Equal([new Vector3(-2, 0, 0), new Vector3(-3, 0, 0), new Vector3(-2, 1, 0)], mesh.vertices);
        Assert.All(mesh.normals, n => Assert.Equal(Vector3.forward, n));
        var v = mesh.vertices;
        // Mirroring turns a triangle's winding round, so the reader has to reorder the indices as
        // well. With the order 0, 1, 2 kept, the edges (-1, 0, 0) and (0, 1, 0) would have a cross
        // product along -z and the check below would fail.
        var t = mesh.triangles;
        // Clockwise from the front in the engine means the face normal agrees with the vertex normals.
        Assert.True(Vector3.Dot(Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]), Vector3.forward) > 0);
        Assert.All(mesh.colors, c => Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), c));
        // x runs from -3 to -2 and y from 0 to 1, which puts the centre at (-2.5, 0.5, 0).
        Assert.Equal(new Vector3(-2.5f, 0.5f, 0), mesh.bounds.center);
    }

    [Theory]
    [InlineData(".glb", AssetKind.Mesh)]
    [InlineData(".GLTF", AssetKind.Mesh)]
    public void Models_are_assets_by_extension(string extension, AssetKind kind) =>
        Assert.Equal(kind, AssetCodec.KindOfSourceFile("Assets/AssetBundleRes/art/m" + extension));

    [Fact]
    public void Bad_models_are_refused_with_a_reason()
    {
        var external = GltfFixture.Triangle(TrianglePositions, FacingFront, [0, 1, 2], [1, 1, 1, 1], bufferUri: "tri.bin");
        // The triangle has three vertices, so the index 7 points past the end of them.
        var outOfRange = GltfFixture.Triangle(TrianglePositions, FacingFront, [0, 1, 7], [1, 1, 1, 1]);

        Assert.Contains("tri.bin", Assert.Throws<InvalidDataException>(() => AssetCodec.Encode(AssetKind.Mesh, external)).Message);
        Assert.Throws<InvalidDataException>(() => AssetCodec.Encode(AssetKind.Mesh, "not a model"u8.ToArray()));
        // Starts with the binary signature and version 2, so it passes for a .glb until the rest
        // of the header is read.
        Assert.Throws<InvalidDataException>(() => AssetCodec.Encode(AssetKind.Mesh, "glTF\u0002\0\0\0garbage"u8.ToArray()));
        Assert.Throws<InvalidDataException>(() => AssetCodec.Encode(AssetKind.Mesh, outOfRange));
    }

    /// <summary>
    /// A plain recursive walk this deep could overflow the stack, which ends a .NET process and
    /// cannot be caught. The depth must therefore be refused as an ordinary InvalidDataException.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_chain_of_200000_nodes_is_refused_by_the_build_and_by_a_load_from_a_bundle(bool binary)
    {
        const string reason = "the model's nodes are nested more than 1000 levels deep";
        using var fixture = new BundleFixture();
        var model = GltfFixture.Nodes(GltfFixture.Chain(200_000), binary);
        // The fixture stores the model although Encode refuses it, so the load has to make the
        // same check for itself and cannot rely on the build.
        string path = fixture.Write("art", (BundleFixture.Art + "deep.glb", AssetKind.Mesh, model));
        var bundle = AssetBundle.LoadFromFile(path)!;

        Assert.Equal(reason, Assert.Throws<InvalidDataException>(() => AssetCodec.Encode(AssetKind.Mesh, model)).Message);
        Assert.Null(bundle.LoadAsset<Mesh>("deep"));
        bundle.Unload(true);
        // The load gives null and logs exactly one error, which joins the lower-case asset path,
        // the bundle's file and the same reason the build gives.
        Assert.Equal([$"Failed to load {BundleFixture.Art.ToLowerInvariant()}deep.glb from AssetBundle {path}: {reason}"], fixture.Errors);
    }

    /// <summary>
    /// Pins the limit from both sides. The nodes carry no mesh, so an accepted chain reads as a
    /// mesh without vertices.
    /// </summary>
    [Theory]
    [InlineData(1000, true)]
    [InlineData(1001, false)]
    public void Nodes_may_nest_1000_levels_deep(int depth, bool reads)
    {
        var model = GltfFixture.Nodes(GltfFixture.Chain(depth));

        if (reads)
            Assert.Equal(0, ((Mesh)AssetCodec.Decode(AssetKind.Mesh, "deep.gltf", model)).vertexCount);
        else
            Assert.Throws<InvalidDataException>(() => AssetCodec.Decode(AssetKind.Mesh, "deep.gltf", model));
    }

    /// <summary>
    /// A cycle is reported as such only where no node has two parents. In the second row nodes 1
    /// and 2 also form a loop, but node 1 is already a child of node 0, so the double parent is
    /// what gets named. Child numbers must be JSON integers from 0 to the node count less one.
    /// </summary>
    [Theory]
    [InlineData("""{"children":[1]},{"children":[0]}""", "the model's nodes form a cycle through node 0")]
    [InlineData("""{"children":[1]},{"children":[2]},{"children":[1]}""", "node 1 is a child of node 0 and of node 2")]
    [InlineData("""{"children":[0]}""", "the model's nodes form a cycle through node 0")]
    [InlineData("""{"children":[1,1]},{}""", "node 0 lists node 1 twice among its children")]
    [InlineData("""{"children":[1,2]},{"children":[2]},{}""", "node 2 is a child of node 0 and of node 1")]
    [InlineData("""{"children":[2]},{}""", "node 0 names the child 2, and the model has nodes 0 to 1")]
    [InlineData("""{"children":[-1]}""", "node 0 names the child -1, and the model has nodes 0 to 0")]
    [InlineData("""{"children":["1"]},{}""", "node 0 names the child \"1\", and the model has nodes 0 to 1")]
    [InlineData("""{"children":1},{}""", "the children of node 0 are not a list")]
    public void A_node_graph_that_is_no_tree_is_refused_with_what_is_wrong(string nodes, string reason)
    {
        // Encode is given no path, so it must tell JSON from binary by the bytes, and both forms
        // must lead to the same message.
        foreach (bool binary in new[] { false, true })
            Assert.Equal(reason, Assert.Throws<InvalidDataException>(() => AssetCodec.Encode(AssetKind.Mesh, GltfFixture.Nodes(nodes, binary))).Message);
    }
}

/// <summary>
/// Writes a mesh with ModelWriter and reads it back through Encode and Decode, so the mirroring and
/// winding of writer and reader must cancel each other out.
/// </summary>
public sealed class ModelWriterTests
{
    [Fact]
    public void A_written_model_reads_back_as_the_same_mesh()
    {
        var source = Mesh.CreatePrimitive(PrimitiveType.Capsule);
        source.name = "capsule";
        // Red alternates between 0 and 1 from vertex to vertex, so colours shifted by one vertex
        // would not compare equal.
        source.colors = [.. Enumerable.Range(0, source.vertexCount).Select(i => new Color(i % 2, 0.5f, 0.25f, 1f))];

        var glb = ModelWriter.WriteGlb(source);
        var back = (Mesh)AssetCodec.Decode(AssetKind.Mesh, "capsule.glb", AssetCodec.Encode(AssetKind.Mesh, glb));

        Assert.Equal("glTF"u8.ToArray(), glb[..4]);
        // The binary glTF format aligns its chunks to four bytes, so the whole file must be a
        // multiple of four long.
        Assert.Equal(0, glb.Length % 4);
        Assert.Equal(source.vertices, back.vertices);
        Assert.Equal(source.triangles, back.triangles);
        Assert.Equal(source.colors, back.colors);
        // Positions, triangles and colours must match exactly, while normals and texture
        // coordinates may differ by a tiny rounding error.
        Assert.All(source.normals.Zip(back.normals), pair => Assert.True((pair.First - pair.Second).magnitude < 1e-5f));
        Assert.All(source.uv.Zip(back.uv), pair => Assert.True((pair.First - pair.Second).magnitude < 1e-6f));
    }
}
