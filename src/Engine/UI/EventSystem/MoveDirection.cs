namespace Engine;

/// <summary>The direction of a keyboard move between controls.</summary>
public enum MoveDirection
{
    Left,
    Up,
    Right,
    Down,
    None,
}
