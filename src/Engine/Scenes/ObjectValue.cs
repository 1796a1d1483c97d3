namespace Engine;

/// <summary>A plain class or struct written as a JSON object of its members.</summary>
internal sealed class ObjectValue(Type type, MemberAssignment[] members) : ValueNode
{
    public override object? Create(SceneBuild build)
    {
        // A struct is filled while boxed, so the members land in the value that is returned.
        var value = Activator.CreateInstance(type)!;
        foreach (var member in members)
            member.ApplyTo(value, build);
        return value;
    }
}
