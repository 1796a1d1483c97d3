using Engine;

namespace Scripting.Tests;

/// <summary>A component with a generated adapter for its own members.</summary>
[ScriptVisible]
public sealed class Buoy : Component
{
    public int level = 1;

    public int Shine() => level;
}
