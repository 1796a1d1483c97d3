namespace Engine;

/// <summary>A value read from a file, checked against its member's type; makes a fresh value for every build so builds share no lists.</summary>
internal abstract class ValueNode
{
    public abstract object? Create(SceneBuild build);
}
