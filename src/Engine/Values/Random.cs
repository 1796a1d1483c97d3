namespace Engine;

/// <summary>
/// The game's shared random source: one generator for the current loop, reseeded by <see cref="InitState"/> so a
/// run can be replayed.
/// </summary>
/// <remarks>Main thread.</remarks>
public static class Random
{
    // 2^24 steps: the float mantissa resolution, so every step is a distinct float in 0..1.
    private const int ValueSteps = 1 << 24;

    private static System.Random Generator => EngineLoop.Current.Random;

    /// <summary>Restarts the sequence: the same seed gives the same values afterwards.</summary>
    public static void InitState(int seed) => EngineLoop.Current.Random = new System.Random(seed);

    /// <summary>A float in 0..1 with both ends included.</summary>
    public static float value => Generator.Next(ValueSteps + 1) / (float)ValueSteps;

    /// <summary>A float in min..max with both ends included.</summary>
    public static float Range(float minInclusive, float maxInclusive) =>
        minInclusive + (maxInclusive - minInclusive) * value;

    /// <summary>An int from min up to but not including max; min when max is not above min.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Generator.Next(minInclusive, maxExclusive);

    /// <summary>A point inside or on the circle of radius 1, spread evenly over its area.</summary>
    public static Vector2 insideUnitCircle
    {
        get
        {
            float angle = value * 2f * MathF.PI;
            // The square root keeps the density even; a plain radius would crowd the centre.
            float radius = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }
    }

    /// <summary>A point inside or on the sphere of radius 1, spread evenly over its volume.</summary>
    public static Vector3 insideUnitSphere => onUnitSphere * MathF.Cbrt(value);

    /// <summary>A point on the surface of the sphere of radius 1, spread evenly.</summary>
    public static Vector3 onUnitSphere
    {
        get
        {
            // Uniform height and angle cover the sphere evenly (Archimedes' hat-box theorem).
            float height = Range(-1f, 1f);
            float angle = value * 2f * MathF.PI;
            float ring = MathF.Sqrt(MathF.Max(0f, 1f - height * height));
            return new Vector3(MathF.Cos(angle) * ring, height, MathF.Sin(angle) * ring);
        }
    }

    /// <summary>A rotation drawn evenly from all rotations.</summary>
    public static Quaternion rotation
    {
        get
        {
            // Shoemake's method: three uniforms map to a uniformly distributed unit quaternion.
            float u1 = value, u2 = value * 2f * MathF.PI, u3 = value * 2f * MathF.PI;
            float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
            return new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3));
        }
    }

    /// <summary>An opaque colour with hue, saturation and value each drawn from 0..1.</summary>
    public static Color ColorHSV() => ColorHSV(0f, 1f, 0f, 1f, 0f, 1f, 1f, 1f);

    public static Color ColorHSV(float hueMin, float hueMax) => ColorHSV(hueMin, hueMax, 0f, 1f, 0f, 1f, 1f, 1f);

    public static Color ColorHSV(float hueMin, float hueMax, float saturationMin, float saturationMax) =>
        ColorHSV(hueMin, hueMax, saturationMin, saturationMax, 0f, 1f, 1f, 1f);

    public static Color ColorHSV(float hueMin, float hueMax, float saturationMin, float saturationMax, float valueMin, float valueMax) =>
        ColorHSV(hueMin, hueMax, saturationMin, saturationMax, valueMin, valueMax, 1f, 1f);

    /// <summary>A colour with each of hue, saturation, value and alpha drawn between its bounds.</summary>
    public static Color ColorHSV(float hueMin, float hueMax, float saturationMin, float saturationMax,
        float valueMin, float valueMax, float alphaMin, float alphaMax)
    {
        Color color = Color.HSVToRGB(
            Mathf.Lerp(hueMin, hueMax, value),
            Mathf.Lerp(saturationMin, saturationMax, value),
            Mathf.Lerp(valueMin, valueMax, value));
        color.a = Mathf.Lerp(alphaMin, alphaMax, value);
        return color;
    }
}
