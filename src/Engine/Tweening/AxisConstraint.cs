namespace Engine;

/// <summary>The one component a vector tween moves; the others keep their current values.</summary>
public enum AxisConstraint
{
    None = 0,
    X = 2,
    Y = 4,
    Z = 8,
    W = 16,
}
