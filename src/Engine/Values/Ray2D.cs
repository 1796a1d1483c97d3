namespace Engine;

/// <summary>A 2D half-line from origin along direction; the direction is always kept at length 1.</summary>
public struct Ray2D
{
    private Vector2 m_Origin;
    private Vector2 m_Direction;

    public Ray2D(Vector2 origin, Vector2 direction)
    {
        m_Origin = origin;
        m_Direction = direction.normalized;
    }

    public Vector2 origin
    {
        readonly get => m_Origin;
        set => m_Origin = value;
    }

    public Vector2 direction
    {
        readonly get => m_Direction;
        set => m_Direction = value.normalized;
    }

    public readonly Vector2 GetPoint(float distance) => m_Origin + m_Direction * distance;

    public override readonly string ToString() => $"Origin: {m_Origin}, Dir: {m_Direction}";
}
