/*
 * Generates one primitive as vertex, normal, uv and index lists, then hands them to a new Mesh.
 * Build makes a fresh builder per call and picks the shape method, which appends through quads,
 * grids and caps that end in AddTriangle. Indices are absolute, so code that appends vertices
 * first notes the current vertex count and offsets its triangles by it. That lets the cylinder
 * join a side and two caps in one mesh.
 */
namespace Engine;

/// <summary>
/// Builds the built-in shapes: a unit cube, a sphere of diameter 1, a capsule and a cylinder of height 2 and
/// diameter 1 along y, a 10 × 10 plane facing up and a unit quad facing -z. Triangles are clockwise from the front.
/// </summary>
internal sealed class PrimitiveMeshBuilder
{
    /// <summary>
    /// Steps round the axis. A round row holds Segments + 1 vertices, 25 here: the last repeats the
    /// first position with u = 1 instead of 0, so the texture closes at the seam.
    /// </summary>
    private const int Segments = 24;
    /// <summary>
    /// Steps from pole to pole. It must stay even, because Rings / 2 is taken as the equator when a
    /// capsule is split.
    /// </summary>
    private const int Rings = 16;

    /// <summary>
    /// Runs parallel to normals and uv: one index names one vertex in all three, so they must grow
    /// together.
    /// </summary>
    private readonly List<Vector3> vertices = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uv = [];
    private readonly List<int> triangles = [];

    public static Mesh Build(PrimitiveType type)
    {
        var builder = new PrimitiveMeshBuilder();
        switch (type)
        {
            case PrimitiveType.Cube:
                builder.AddCube();
                break;
            case PrimitiveType.Sphere:
                builder.AddSphere();
                break;
            case PrimitiveType.Capsule:
                builder.AddCapsule();
                break;
            case PrimitiveType.Cylinder:
                builder.AddCylinder();
                break;
            case PrimitiveType.Plane:
                builder.AddPlane();
                break;
            case PrimitiveType.Quad:
                builder.AddQuad(new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), Vector3.back);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, "not a primitive type");
        }
        var mesh = new Mesh { name = type.ToString() };
        mesh.SetArrays([.. builder.vertices], [.. builder.normals], [.. builder.uv], [.. builder.triangles]);
        return mesh;
    }

    private void AddCube()
    {
        const float h = 0.5f;
        // Each face: corners clockwise seen from outside, starting bottom-left of its texture.
        AddQuad(new(-h, -h, -h), new(-h, h, -h), new(h, h, -h), new(h, -h, -h), Vector3.back);
        // Seen from +z, x grows to the left, so bottom-left is at +h here.
        AddQuad(new(h, -h, h), new(h, h, h), new(-h, h, h), new(-h, -h, h), Vector3.forward);
        AddQuad(new(-h, -h, h), new(-h, h, h), new(-h, h, -h), new(-h, -h, -h), Vector3.left);
        AddQuad(new(h, -h, -h), new(h, h, -h), new(h, h, h), new(h, -h, h), Vector3.right);
        AddQuad(new(-h, h, -h), new(-h, h, h), new(h, h, h), new(h, h, -h), Vector3.up);
        AddQuad(new(-h, -h, h), new(-h, -h, -h), new(h, -h, -h), new(h, -h, h), Vector3.down);
    }

    private void AddPlane()
    {
        const int cells = 10;
        int start = vertices.Count;
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
            {
                // Runs from (5, 0, 5) with uv (0, 0) to (-5, 0, -5) with uv (1, 1), 121 vertices
                // in all.
                vertices.Add(new Vector3(5f - x, 0, 5f - z));
                normals.Add(Vector3.up);
                uv.Add(new Vector2((float)x / cells, (float)z / cells));
            }
        }
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                int a = start + z * (cells + 1) + x;
                int b = a + 1, c = a + cells + 1, d = c + 1;
                // Seen from above the grid runs -x and -z, so this order is clockwise.
                AddTriangle(a, c, d);
                AddTriangle(a, d, b);
            }
        }
    }

    private void AddSphere() => AddRoundBody(radius: 0.5f, halfCylinder: 0f);

    private void AddCapsule() => AddRoundBody(radius: 0.5f, halfCylinder: 0.5f);

    /// <summary>A sphere split at its equator, the halves moved apart by the cylinder's height and joined.</summary>
    private void AddRoundBody(float radius, float halfCylinder)
    {
        int start = vertices.Count;
        // The extra row holds the second equator: a sphere has rows 0 to 16, a capsule 0 to 17. In
        // a capsule, rings 8 and 9 both give sphereRing 8, at offsets +0.5 and -0.5, and the grid
        // between them is the straight side.
        int ringCount = Rings + (halfCylinder > 0f ? 1 : 0);
        for (int ring = 0; ring <= ringCount; ring++)
        {
            // With a cylinder the equator ring appears twice: once for each half.
            int sphereRing = halfCylinder > 0f && ring > Rings / 2 ? ring - 1 : ring;
            float polar = MathF.PI * sphereRing / Rings;
            float y = MathF.Cos(polar);
            float ringRadius = MathF.Sin(polar);
            float offset = halfCylinder > 0f ? (ring <= Rings / 2 ? halfCylinder : -halfCylinder) : 0f;
            for (int segment = 0; segment <= Segments; segment++)
            {
                float azimuth = 2f * MathF.PI * segment / Segments;
                var normal = new Vector3(ringRadius * MathF.Sin(azimuth), y, ringRadius * MathF.Cos(azimuth));
                // The normal has unit length, so scaling it gives the surface point. The offset
                // moves only the position, which keeps shading continuous where half and side
                // meet.
                vertices.Add(normal * radius + new Vector3(0, offset, 0));
                normals.Add(normal);
                uv.Add(new Vector2((float)segment / Segments, 1f - (float)ring / ringCount));
            }
        }
        AddGrid(start, ringCount, Segments);
    }

    private void AddCylinder()
    {
        const float radius = 0.5f, half = 1f;
        int start = vertices.Count;
        for (int ring = 0; ring <= 1; ring++)
        {
            float y = ring == 0 ? half : -half;
            for (int segment = 0; segment <= Segments; segment++)
            {
                float azimuth = 2f * MathF.PI * segment / Segments;
                var normal = new Vector3(MathF.Sin(azimuth), 0, MathF.Cos(azimuth));
                vertices.Add(normal * radius + new Vector3(0, y, 0));
                normals.Add(normal);
                uv.Add(new Vector2((float)segment / Segments, 1f - ring));
            }
        }
        AddGrid(start, 1, Segments);
        // Caps add their own rim vertices, because the side's normals point outwards and sharing
        // them would round off the hard edge.
        AddCap(half, radius, Vector3.up);
        AddCap(-half, radius, Vector3.down);
    }

    private void AddCap(float y, float radius, Vector3 normal)
    {
        int center = vertices.Count;
        vertices.Add(new Vector3(0, y, 0));
        normals.Add(normal);
        uv.Add(new Vector2(0.5f, 0.5f));
        for (int segment = 0; segment <= Segments; segment++)
        {
            float azimuth = 2f * MathF.PI * segment / Segments;
            float sin = MathF.Sin(azimuth), cos = MathF.Cos(azimuth);
            vertices.Add(new Vector3(sin * radius, y, cos * radius));
            normals.Add(normal);
            uv.Add(new Vector2(0.5f + sin * 0.5f, 0.5f + cos * 0.5f));
        }
        for (int segment = 0; segment < Segments; segment++)
        {
            // Rim vertices follow the centre, hence the + 1. The rim runs clockwise seen from
            // above, so the lower cap swaps a and b to face down.
            int a = center + 1 + segment, b = a + 1;
            if (normal.y > 0)
                AddTriangle(center, a, b);
            else
                AddTriangle(center, b, a);
        }
    }

    /// <summary>Rows of (columns + 1) vertices from the top down, each row going round by +azimuth.</summary>
    private void AddGrid(int start, int rows, int columns)
    {
        for (int row = 0; row < rows; row++)
        {
            for (int column = 0; column < columns; column++)
            {
                // With 25 vertices per row, a = 0 gives b = 1 beside it, c = 25 below it and d =
                // 26. At a sphere's pole the row's vertices coincide, so one triangle of each quad
                // there has no area.
                int a = start + row * (columns + 1) + column;
                int b = a + 1, c = a + columns + 1, d = c + 1;
                AddTriangle(a, d, b);
                AddTriangle(a, c, d);
            }
        }
    }

    /// <summary>
    /// Corners come clockwise from the front, bottom-left first to match the uvs. The normal is
    /// stored as given, so it must agree with that winding. Quads share no vertices, so a cube has
    /// 24 and flat faces.
    /// </summary>
    private void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        int start = vertices.Count;
        vertices.AddRange([a, b, c, d]);
        normals.AddRange([normal, normal, normal, normal]);
        uv.AddRange([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start, start + 2, start + 3);
    }

    private void AddTriangle(int a, int b, int c)
    {
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }
}
