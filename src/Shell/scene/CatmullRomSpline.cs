using Engine;

namespace Shell;

/// <summary>A uniform Catmull-Rom spline (tension one half) through a list of points, and its control points.</summary>
public static class CatmullRomSpline
{
    /// <summary>
    /// The points with one extra at each end, mirrored back along the end segments; a path that ends where it began
    /// gets its neighbours across the join instead, so the spline runs on smoothly through the start.
    /// </summary>
    /// <exception cref="ArgumentException">Fewer than two points.</exception>
    public static Vector3[] ControlPoints(Vector3[] path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length < 2)
            throw new ArgumentException($"A curve needs at least 2 points, got {path.Length}", nameof(path));
        int n = path.Length;
        var controls = new Vector3[n + 2];
        Array.Copy(path, 0, controls, 1, n);
        controls[0] = controls[1] + (controls[1] - controls[2]);
        controls[n + 1] = controls[n] + (controls[n] - controls[n - 1]);
        if (controls[1] == controls[n])
        {
            controls[0] = controls[n - 1];
            controls[n + 1] = controls[2];
        }
        return controls;
    }

    /// <summary>
    /// The point at <paramref name="t"/> (0..1) of the spline over <paramref name="controls"/>: through controls[1] at
    /// 0 and the last but one at 1, one section per pair of neighbouring inner points.
    /// </summary>
    /// <exception cref="ArgumentException">Fewer than four control points.</exception>
    public static Vector3 Point(Vector3[] controls, float t)
    {
        ArgumentNullException.ThrowIfNull(controls);
        if (controls.Length < 4)
            throw new ArgumentException($"A spline needs at least 4 control points, got {controls.Length}", nameof(controls));
        int sections = controls.Length - 3;
        float s = t * sections;
        // t = 1 stays in the last section, at its end, rather than starting a section that does not exist.
        int i = Math.Clamp((int)MathF.Floor(s), 0, sections - 1);
        float u = s - i;
        Vector3 a = controls[i], b = controls[i + 1], c = controls[i + 2], d = controls[i + 3];
        return 0.5f * ((-a + 3f * b - 3f * c + d) * (u * u * u)
            + (2f * a - 5f * b + 4f * c - d) * (u * u)
            + (-a + c) * u
            + 2f * b);
    }
}
