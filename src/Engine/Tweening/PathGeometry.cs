namespace Engine;

/// <summary>
/// A path through points, straight or Catmull-Rom, measured so that a distance along it gives a point: tweens move
/// along it at constant speed whatever the spacing of the points.
/// </summary>
internal sealed class PathGeometry
{
    /// <summary>Upper bound of subdivisions per segment, so a script cannot ask for tables of any size.</summary>
    public const int MaxResolution = 100;

    /// <summary>Upper bound of measured samples of one path; long paths get fewer subdivisions per segment.</summary>
    public const int MaxSamples = 1 << 20;

    private readonly Vector3[] points;
    private readonly Vector3[] controls;
    private readonly PathType type;
    private readonly int resolution;
    // Distance along the path at each subdivision; segment i spans entries i*resolution .. (i+1)*resolution.
    private readonly float[] distances;

    /// <summary>Measures the path through <paramref name="points"/>; a closed path repeats its first point last.</summary>
    public PathGeometry(Vector3[] points, PathType type, int resolution, bool closed)
    {
        this.points = points;
        this.type = type;
        int segments = points.Length - 1;
        this.resolution = type == PathType.Linear ? 1 : Math.Clamp(Math.Min(resolution, MaxSamples / Math.Max(1, segments)), 1, MaxResolution);
        controls = ControlPoints(points, closed);
        distances = new float[segments * this.resolution + 1];
        Vector3 previous = points[0];
        for (int i = 1; i < distances.Length; i++)
        {
            int segment = (i - 1) / this.resolution;
            float u = (i - segment * this.resolution) / (float)this.resolution;
            Vector3 point = PointOnSegment(segment, u);
            distances[i] = distances[i - 1] + (point - previous).magnitude;
            previous = point;
        }
    }

    public float Length => distances[^1];

    public int SegmentCount => points.Length - 1;

    /// <summary>Distance along the path at point <paramref name="index"/>.</summary>
    public float DistanceAtPoint(int index) => distances[index * resolution];

    /// <summary>The point <paramref name="distance"/> along the path, clamped to its ends.</summary>
    public Vector3 PointAt(float distance)
    {
        if (SegmentCount == 0 || distance <= 0f)
            return points[0];
        if (distance >= Length)
            return points[^1];
        int index = Array.BinarySearch(distances, distance);
        if (index < 0)
            index = ~index;
        // distances[index - 1] < distance <= distances[index]
        index = Math.Max(1, index);
        float from = distances[index - 1];
        float span = distances[index] - from;
        float fraction = span > 0f ? (distance - from) / span : 0f;
        int step = index - 1;
        int segment = step / resolution;
        float u = (step - segment * resolution + fraction) / resolution;
        return PointOnSegment(segment, u);
    }

    private Vector3 PointOnSegment(int segment, float u)
    {
        if (type == PathType.Linear)
            return Vector3.LerpUnclamped(points[segment], points[segment + 1], u);
        Vector3 a = controls[segment];
        Vector3 b = controls[segment + 1];
        Vector3 c = controls[segment + 2];
        Vector3 d = controls[segment + 3];
        float u2 = u * u;
        float u3 = u2 * u;
        // Uniform Catmull-Rom with tension one half: passes through b at u = 0 and c at u = 1.
        return 0.5f * ((-a + 3f * b - 3f * c + d) * u3 + (2f * a - 5f * b + 4f * c - d) * u2 + (-a + c) * u + 2f * b);
    }

    /// <summary>The points with one guide point before and after: mirrored ends, or the neighbours across a closed joint.</summary>
    private static Vector3[] ControlPoints(Vector3[] points, bool closed)
    {
        int n = points.Length;
        var controls = new Vector3[n + 2];
        Array.Copy(points, 0, controls, 1, n);
        if (n < 2)
        {
            controls[0] = controls[n + 1] = points[0];
            return controls;
        }
        if (closed && n > 2)
        {
            controls[0] = points[n - 2];
            controls[n + 1] = points[1];
            return controls;
        }
        controls[0] = points[0] + (points[0] - points[1]);
        controls[n + 1] = points[n - 1] + (points[n - 1] - points[n - 2]);
        return controls;
    }
}
