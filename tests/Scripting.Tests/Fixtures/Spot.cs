namespace Scripting.Tests;

/// <summary>A mutable struct with a generated adapter: scripts change it in place inside its box.</summary>
[ScriptVisible]
public struct Spot(float x, float y)
{
    public float x = x;

    public float y = y;

    public readonly float Sum => x + y;

    public void Scale(float by)
    {
        x *= by;
        y *= by;
    }

    public readonly Spot Moved(float dx) => new(x + dx, y);
}
