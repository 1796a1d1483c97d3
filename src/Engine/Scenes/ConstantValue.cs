namespace Engine;

/// <summary>An immutable value (number, text, enum, engine value struct, null), the same for every build.</summary>
internal sealed class ConstantValue(object? value) : ValueNode
{
    public static readonly ConstantValue Null = new(null);

    public override object? Create(SceneBuild build) => value;
}
