namespace Engine;

/// <summary>
/// Draws a polyline through <see cref="positionCount"/> points as a flat ribbon, rebuilt for every camera so it faces
/// that camera (or lies in the object's xy plane with <see cref="LineAlignment.TransformZ"/>). Width and colour run
/// linearly from the start values to the end values along the line's length. Unlit with vertex colours when it has no
/// material of its own; transparent when a colour has alpha below 1.
/// </summary>
public sealed class LineRenderer : Renderer
{
    /// <summary>The most points a line takes: a script cannot make it allocate without bound.</summary>
    public const int MaxPositions = 100_000;

    private static readonly Material opaqueLine = new(Shader.Find("Unlit/Color")!) { name = "Default-Line" };
    private static readonly Material transparentLine = new(Shader.Find("Unlit/Transparent")!) { name = "Default-Line (Transparent)" };

    [NonSerialized]
    private readonly CameraMeshes meshes = new("Line");

    [NonSerialized]
    private Vector3[] worldPoints = [];

    [NonSerialized]
    private float[] distances = [];

    private Vector3[] m_positions = [Vector3.zero, new Vector3(0f, 0f, 1f)];
    private int m_positionCount = 2;

    public int positionCount
    {
        get => m_positionCount;
        set
        {
            if (value < 0 || value > MaxPositions)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"A line takes 0 to {MaxPositions} positions");
            if (value > m_positions.Length)
                Array.Resize(ref m_positions, Math.Max(value, m_positions.Length * 2));
            // Points past the old count start at the origin, not at stale values from before a shrink.
            for (int i = m_positionCount; i < value; i++)
                m_positions[i] = Vector3.zero;
            m_positionCount = value;
        }
    }

    /// <summary>Whether the points are world positions; otherwise they move with the object.</summary>
    public bool useWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool loop { get; set; }

    public LineAlignment alignment { get; set; } = LineAlignment.View;

    public float startWidth { get; set; } = 1f;

    public float endWidth { get; set; } = 1f;

    /// <summary>Scales both widths.</summary>
    public float widthMultiplier { get; set; } = 1f;

    public Color startColor { get; set; } = Color.white;

    public Color endColor { get; set; } = Color.white;

    public override Bounds bounds
    {
        get
        {
            int count = FillWorldPoints();
            if (count == 0)
                return new Bounds(transform.position, Vector3.zero);
            var box = PointBounds(worldPoints.AsSpan(0, count));
            box.Expand(MathF.Max(MathF.Abs(startWidth), MathF.Abs(endWidth)) * MathF.Abs(widthMultiplier));
            return box;
        }
    }

    public override Bounds localBounds
    {
        get
        {
            if (m_positionCount == 0)
                return default;
            if (!useWorldSpace)
                return PointBounds(m_positions.AsSpan(0, m_positionCount));
            int count = FillWorldPoints();
            var toLocal = transform.worldToLocalMatrix;
            for (int i = 0; i < count; i++)
                worldPoints[i] = toLocal.MultiplyPoint3x4(worldPoints[i]);
            return PointBounds(worldPoints.AsSpan(0, count));
        }
    }

    internal override Mesh? DrawnMesh => null;

    internal override Matrix4x4 DrawMatrix => Matrix4x4.identity;

    internal override Material? DrawMaterial => base.DrawMaterial
        ?? (startColor.a < 1f || endColor.a < 1f ? transparentLine : opaqueLine);

    /// <exception cref="ArgumentOutOfRangeException">The index is not below <see cref="positionCount"/>.</exception>
    public void SetPosition(int index, Vector3 position)
    {
        CheckIndex(index);
        m_positions[index] = position;
    }

    /// <exception cref="ArgumentOutOfRangeException">The index is not below <see cref="positionCount"/>.</exception>
    public Vector3 GetPosition(int index)
    {
        CheckIndex(index);
        return m_positions[index];
    }

    /// <summary>Sets the first points from the array; <see cref="positionCount"/> stays as it is.</summary>
    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        Array.Copy(positions, m_positions, Math.Min(positions.Length, m_positionCount));
    }

    /// <summary>All the points at once, <see cref="positionCount"/> included: how scene and template files give them.</summary>
    public Vector3[] positions
    {
        get
        {
            var copy = new Vector3[m_positionCount];
            Array.Copy(m_positions, copy, m_positionCount);
            return copy;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            positionCount = value.Length;
            SetPositions(value);
        }
    }

    /// <summary>Copies the points into the array as far as it reaches; returns how many it copied.</summary>
    public int GetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        int count = Math.Min(positions.Length, m_positionCount);
        Array.Copy(m_positions, positions, count);
        return count;
    }

    internal override Mesh? MeshFor(Camera camera, int pass)
    {
        int count = FillWorldPoints();
        if (count < 2)
            return null;
        int points = loop ? count + 1 : count;
        var target = meshes.For(pass);
        if (target.Resize(points * 2, (points - 1) * 6))
            LineRibbon.WriteTriangles(target.Triangles, points);
        float total = MeasureDistances(count, points);
        var eye = camera.transform.position;
        var ribbon = new LineRibbon(target, eye, Facing(camera, eye));
        for (int k = 0; k < points; k++)
        {
            float t = total > 0f ? distances[k] / total : k / (float)(points - 1);
            float width = Mathf.LerpUnclamped(startWidth, endWidth, t) * widthMultiplier;
            ribbon.WritePoint(k, Point(k - 1, count, points), worldPoints[k % count], Point(k + 1, count, points),
                width, Color.LerpUnclamped(startColor, endColor, t), t);
        }
        target.Commit(PointBounds(target.Vertices));
        return target.Mesh;
    }

    internal override void HandleDestroy() => meshes.Destroy();

    /// <summary>
    /// The fixed way the ribbon faces, or zero to face the eye from each point. An orthographic camera sees every
    /// point along its forward; a ribbon in the object's plane turns its front to whichever side the camera is on.
    /// </summary>
    private Vector3 Facing(Camera camera, Vector3 eye)
    {
        if (alignment == LineAlignment.TransformZ)
        {
            var back = -transform.forward;
            return Vector3.Dot(back, eye - worldPoints[0]) < 0f ? -back : back;
        }
        return camera.orthographic ? -camera.transform.forward : Vector3.zero;
    }

    /// <summary>Point number k of the drawn strip: a loop wraps round, an open line has no point beyond its ends (null).</summary>
    private Vector3? Point(int k, int count, int points)
    {
        if (loop)
            return worldPoints[((k % count) + count) % count];
        return k < 0 || k >= points ? null : worldPoints[k];
    }

    private float MeasureDistances(int count, int points)
    {
        if (distances.Length < points)
            distances = new float[Math.Max(points, distances.Length * 2)];
        distances[0] = 0f;
        for (int k = 1; k < points; k++)
            distances[k] = distances[k - 1] + Vector3.Distance(worldPoints[(k - 1) % count], worldPoints[k % count]);
        return distances[points - 1];
    }

    /// <summary>The points in world space, into a reused array; returns their count.</summary>
    private int FillWorldPoints()
    {
        int count = m_positionCount;
        if (worldPoints.Length < count)
            worldPoints = new Vector3[Math.Max(count, worldPoints.Length * 2)];
        if (useWorldSpace)
        {
            Array.Copy(m_positions, worldPoints, count);
            return count;
        }
        var toWorld = transform.localToWorldMatrix;
        for (int i = 0; i < count; i++)
            worldPoints[i] = toWorld.MultiplyPoint3x4(m_positions[i]);
        return count;
    }

    private static Bounds PointBounds(ReadOnlySpan<Vector3> points)
    {
        Vector3 min = points[0], max = points[0];
        foreach (var point in points)
        {
            min = Vector3.Min(min, point);
            max = Vector3.Max(max, point);
        }
        var box = new Bounds();
        box.SetMinMax(min, max);
        return box;
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)m_positionCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {m_positionCount} positions");
    }
}
