namespace Engine;

/// <summary>
/// A punch: a swing towards an offset that oscillates back and forth and dies away, ending where it began.
/// Elasticity scales the swings past the start (0: never past it, 1: as far as forward).
/// </summary>
internal sealed class PunchMotion(Vector3 punch, int vibrato, float elasticity)
{
    public Vector3 Offset(float t)
    {
        if (t <= 0f || t >= 1f)
            return Vector3.zero;
        float swing = MathF.Sin(t * MathF.PI * Math.Max(1, vibrato));
        if (swing < 0f)
            swing *= Math.Clamp(elasticity, 0f, 1f);
        return punch * (swing * (1f - t));
    }
}
