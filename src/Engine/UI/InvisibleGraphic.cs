namespace Engine;

/// <summary>A graphic that draws nothing yet catches raycasts like any other: the base of invisible click and drag areas.</summary>
public class InvisibleGraphic : Graphic
{
    internal sealed override void AddDrawCommands(UIDrawList commands, Rect screenRect, float pixelsPerUnit)
    {
    }
}
