namespace Engine;

/// <summary>
/// A shake: the offset glides between random points, <c>vibrato</c> new points per second, shrinking to nothing at the
/// end when it fades out. The points come from a hash of the seed and their number, so a shake looks the same
/// whatever the frame rate and needs no storage.
/// </summary>
internal sealed class ShakeMotion(Vector3 strength, int vibrato, bool fadeOut, float duration, uint seed)
{
    public Vector3 Offset(float t)
    {
        if (t <= 0f || t >= 1f)
            return Vector3.zero;
        float steps = t * MathF.Max(duration, 0.0001f) * Math.Max(1, vibrato);
        int step = (int)steps;
        float fraction = steps - step;
        // Point 0 is the rest position, so the shake starts without a jump.
        Vector3 from = step == 0 ? Vector3.zero : PointAt(step);
        Vector3 offset = Vector3.LerpUnclamped(from, PointAt(step + 1), fraction);
        return fadeOut ? offset * (1f - t) : offset;
    }

    private Vector3 PointAt(int step) =>
        new(strength.x * Unit(step, 0), strength.y * Unit(step, 1), strength.z * Unit(step, 2));

    /// <summary>A value in -1..1 from the seed, the step and the axis.</summary>
    private float Unit(int step, uint axis)
    {
        uint h = seed ^ (uint)step * 0x9E3779B1u ^ axis * 0x85EBCA77u;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return h / (float)uint.MaxValue * 2f - 1f;
    }
}
