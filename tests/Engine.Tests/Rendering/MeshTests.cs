/*
 * Checks mesh data in three groups: Mesh itself (primitive shapes, normals, bounds and refused
 * input), CombineMeshes, and the objects made by GameObject.CreatePrimitive. The geometry tests
 * share one convention: a triangle's front is its clockwise side, so Cross(b - a, c - a) points
 * out of the front and must agree with the vertex normals. Changing the vertex order of a
 * primitive, or the way pieces are merged, shows up as a negative dot product here.
 */
namespace Engine.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// The last value is the vertex count. The cube has 24 instead of 8 because each of its 6 faces
    /// needs 4 corners with normals of its own.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f, 24)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f, 425)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f, 450)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f, 102)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f, 121)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f, 4)]
    public void Primitives_have_the_sizes_engine_users_know(PrimitiveType type, float x, float y, float z, int vertexCount)
    {
        var mesh = Mesh.CreatePrimitive(type);

        Assert.Equal(new Vector3(x, y, z), mesh.bounds.size);
        Assert.Equal(Vector3.zero, mesh.bounds.center);
        Assert.Equal(vertexCount, mesh.vertexCount);
        Assert.Equal(mesh.vertexCount, mesh.normals.Length);
        Assert.Equal(mesh.vertexCount, mesh.uv.Length);
    }

    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Plane)]
    [InlineData(PrimitiveType.Quad)]
    public void Every_triangle_winds_clockwise_towards_its_normals_and_faces_outwards(PrimitiveType type)
    {
        var mesh = Mesh.CreatePrimitive(type);
        var v = mesh.vertices;
        var n = mesh.normals;
        var t = mesh.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A sliver's cross product is close to zero and has no dependable direction, so its
            // sign would be noise.
            if (face.sqrMagnitude < 1e-12f)
                continue;   // the poles of a sphere have degenerate slivers
            // The sum is not averaged, since only the sign of the dot products matters.
            var normal = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0, $"triangle {i / 3} of {type} winds against its normals");
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // The solids are convex and centred on the origin, so an outward normal points the
            // same way as the triangle's centroid. A plane or quad contains the origin, which
            // makes that product zero.
            if (type is not (PrimitiveType.Plane or PrimitiveType.Quad))
                Assert.True(Vector3.Dot(normal, centroid) > 0, $"triangle {i / 3} of {type} faces inwards");
        }
    }

    [Fact]
    public void The_quad_faces_minus_z_and_the_plane_faces_up()
    {
        Assert.All(Mesh.CreatePrimitive(PrimitiveType.Quad).normals, normal => Assert.Equal(Vector3.back, normal));
        Assert.All(Mesh.CreatePrimitive(PrimitiveType.Plane).normals, normal => Assert.Equal(Vector3.up, normal));
    }

    [Fact]
    public void Recalculated_normals_and_bounds_follow_the_vertices()
    {
        // Vertices are assigned before triangles because the triangle setter checks its indices
        // against them.
        var mesh = new Mesh
        {
            vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)],
            triangles = [0, 1, 2],
        };
        mesh.RecalculateNormals();

        // The cross product of the edges (0, 1, 0) and (1, 0, 0) is (0, 0, -1), which is back.
        Assert.Equal(Vector3.back, mesh.normals[0]);
        // Bounds are up to date without an explicit recalculation.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), mesh.bounds.center);
    }

    [Fact]
    public void Bad_triangles_and_per_vertex_arrays_are_refused()
    {
        var mesh = new Mesh { vertices = [Vector3.zero, Vector3.one] };

        // The three refusals are a length that is not a multiple of 3, an index past the two
        // vertices, and one normal for two vertices.
        Assert.Throws<ArgumentException>(() => mesh.triangles = [0, 1]);
        Assert.Throws<ArgumentException>(() => mesh.triangles = [0, 1, 2]);
        Assert.Throws<ArgumentException>(() => mesh.normals = [Vector3.up]);
        mesh.vertices[0] = Vector3.one;   // a copy: the mesh keeps its own
        Assert.Equal(Vector3.zero, mesh.vertices[0]);
    }
}

public sealed class CombineMeshesTests
{
    [Fact]
    public void Pieces_are_placed_by_their_matrices_and_keep_their_fronts_and_colours()
    {
        var red = Mesh.CreatePrimitive(PrimitiveType.Cube);
        red.colors = [.. Enumerable.Repeat(Color.red, red.vertexCount)];
        var plain = Mesh.CreatePrimitive(PrimitiveType.Quad);
        var combined = new Mesh();

        // The second piece is scaled by -2 in x. Mirroring reverses the winding, so the merge has
        // to turn those triangles round again for the loop below to pass.
        combined.CombineMeshes(
        [
            new CombineInstance { mesh = red, transform = Matrix4x4.Translate(new Vector3(0, 2, 0)) },
            new CombineInstance { mesh = plain, transform = Matrix4x4.TRS(Vector3.zero, Quaternion.identity, new Vector3(-2, 1, 1)) },
        ]);

        Assert.Equal(28, combined.vertexCount);
        // Takes the largest x, y and z over the cube's 24 vertices: its half size of 0.5 raised by
        // 2 in y.
        Assert.Equal(new Vector3(0.5f, 2.5f, 0.5f), combined.vertices[..24].Aggregate(Vector3.Max));
        Assert.Equal(Color.red, combined.colors[0]);
        // The quad has no colours of its own; once another piece has some, its vertices are filled
        // with white.
        Assert.Equal(Color.white, combined.colors[27]);
        var v = combined.vertices;
        var n = combined.normals;
        var t = combined.triangles;
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Dot(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]), n[t[i]]) > 0, $"triangle {i / 3}");
    }
}

public sealed class CreatePrimitiveTests
{
    private readonly EngineLoop loop = new(new NullBackend());

    [Theory]
    [InlineData(PrimitiveType.Cube, typeof(BoxCollider))]
    [InlineData(PrimitiveType.Sphere, typeof(SphereCollider))]
    [InlineData(PrimitiveType.Capsule, typeof(CapsuleCollider))]
    [InlineData(PrimitiveType.Cylinder, typeof(CapsuleCollider))]
    [InlineData(PrimitiveType.Plane, typeof(MeshCollider))]
    [InlineData(PrimitiveType.Quad, typeof(MeshCollider))]
    public void A_primitive_has_its_shared_mesh_a_renderer_and_a_fitting_collider(PrimitiveType type, Type collider)
    {
        var first = GameObject.CreatePrimitive(type);
        var second = GameObject.CreatePrimitive(type);

        Assert.Equal(type.ToString(), first.name);
        // Both objects refer to one mesh, so a change made through sharedMesh shows on each
        // primitive of that type.
        Assert.Same(first.GetComponent<MeshFilter>()!.sharedMesh, second.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Equal("Default-Material", first.GetComponent<MeshRenderer>()!.sharedMaterial!.name);
        // IsType demands the exact class, while the lookup goes through the Collider base.
        Assert.IsType(collider, first.GetComponent<Collider>());
        // Equal sizes show that the collider fits the visible shape, including the cylinder, which
        // gets a capsule.
        Assert.Equal(first.GetComponent<MeshRenderer>()!.bounds.size, first.GetComponent<Collider>()!.bounds.size);
    }
}
